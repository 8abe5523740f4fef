using System.CommandLine;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>The command line: parse, set up one world, run it headless or in the window, dump, exit.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitBadOptions = 2;

    public static int Main(string[] args) => Run(args, Console.Error);

    /// <summary>Runs the command line with its complaints and warnings going to <paramref name="err"/>.</summary>
    internal static int Run(string[] args, TextWriter err)
    {
        var options = new LaunchOptions();
        var root = options.BuildCommand();
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) err.WriteLine("sandwing: " + e.Message);
            err.WriteLine("Try 'sandwing --help'.");
            return ExitBadOptions;
        }
        // Help and version are answered by the parser itself.
        if (args.Any(a => a is "--help" or "-h" or "-?" or "--version")) return parsed.Invoke();
        if (!options.Read(parsed, out var problem))
        {
            err.WriteLine("sandwing: " + problem);
            err.WriteLine("Try 'sandwing --help'.");
            return ExitBadOptions;
        }
        return Launcher.Run(options, err);
    }
}
