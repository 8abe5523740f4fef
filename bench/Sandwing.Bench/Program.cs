namespace Sandwing.Bench;

/// <summary>A whole-game figure measured side by side with its baseline, printed as one line "name: ... ratio".</summary>
public interface IScenario
{
    string Name { get; }
    /// <summary>Runs the measurement and returns the line to print; it must start with "Name:".</summary>
    string Run();
}

public static class Program
{
    public static int Main(string[] args)
    {
        var scenarios = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IScenario).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IScenario)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        // Micro benchmarks of single hot paths; the arguments after it go to the benchmark runner (--filter, --job).
        if (args.Length > 0 && args[0] == "--micro")
        {
            BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
            return 0;
        }
        var chosen = args.Length == 0 ? scenarios : scenarios.Where(s => args.Contains(s.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"unknown scenario '{string.Join(' ', args)}'; known: {string.Join(", ", scenarios.Select(s => s.Name))}");
            return 2;
        }
        foreach (var s in chosen) Console.WriteLine(s.Run());
        return 0;
    }
}
