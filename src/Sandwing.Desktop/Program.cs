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
        return options.Accept(args, err) ?? Launcher.Run(options, err);
    }
}
