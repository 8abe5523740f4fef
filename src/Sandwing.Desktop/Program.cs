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
        return options.Accept(args, Console.Error) ?? Launcher.Run(options);
    }
}
