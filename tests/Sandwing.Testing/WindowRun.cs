using System.Diagnostics;

namespace Sandwing.Testing;

/// <summary>
/// A test that needs a display: it runs where there is one or where a virtual one can be started;
/// elsewhere it is skipped with the reason, except under CI=true, where it runs and fails.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRun.Display(out var reason) is null && !WindowRun.OnCi) Skip = reason;
    }
}

/// <summary>Runs the built executable with a window and reads back its screenshot.</summary>
public static class WindowRun
{
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>How to reach a display: "direct", "xvfb-run", or null with the reason.</summary>
    public static string? Display(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return "direct";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "direct";
        if (OnPath("xvfb-run")) return "xvfb-run";
        reason = "no display: DISPLAY is unset and xvfb-run is not installed";
        return null;
    }

    private static bool OnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, exe))) return true;
        return false;
    }

    public sealed record Result(int exitCode, string output);

    public static async Task<Result> Sandwing(string dataDir, params string[] args)
    {
        var how = Display(out var reason) ?? throw new InvalidOperationException(reason);
        var exe = Path.Combine(AppContext.BaseDirectory, "sandwing.dll");
        var psi = how == "direct" ? new ProcessStartInfo("dotnet") : new ProcessStartInfo("xvfb-run");
        if (how == "xvfb-run")
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x720x24");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(150));
        var stdout = p.StandardOutput.ReadToEndAsync(timeout.Token);
        var stderr = p.StandardError.ReadToEndAsync(timeout.Token);
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw;
        }
        return new Result(p.ExitCode, await stdout + await stderr);
    }
}
