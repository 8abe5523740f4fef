using System.CommandLine;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>The command line: parse, set up one world, run it headless or in the window, dump, exit.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitBadOptions = 2;

    public static int Main(string[] args)
    {
        var options = new LaunchOptions();
        var root = options.BuildCommand();
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine("sandwing: " + e.Message);
            Console.Error.WriteLine("Try 'sandwing --help'.");
            return ExitBadOptions;
        }
        // Help and version are answered by the parser itself.
        if (args.Any(a => a is "--help" or "-h" or "-?" or "--version")) return parsed.Invoke();
        if (!options.Read(parsed, out var problem))
        {
            Console.Error.WriteLine("sandwing: " + problem);
            Console.Error.WriteLine("Try 'sandwing --help'.");
            return ExitBadOptions;
        }
        return Launcher.Run(options);
    }
}
