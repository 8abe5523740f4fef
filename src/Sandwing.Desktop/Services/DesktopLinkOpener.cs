using System.ComponentModel;
using System.Diagnostics;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>
/// Opens a checked web link in the desktop's browser through its opener (xdg-open, open, or the
/// Windows shell's own open), started directly with the address as its one argument: no command
/// shell ever sees the text.
/// </summary>
internal sealed class DesktopLinkOpener : ILinkOpener
{
    public bool Open(string address, out string? problem)
    {
        problem = null;
        try
        {
            using var started = Process.Start(StartInfo(address, CurrentDesktop()));
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }

    internal enum Desktop { Linux, MacOS, Windows }

    internal static Desktop CurrentDesktop() =>
        OperatingSystem.IsWindows() ? Desktop.Windows : OperatingSystem.IsMacOS() ? Desktop.MacOS : Desktop.Linux;

    /// <summary>How the opener is started for <paramref name="address"/> on <paramref name="desktop"/>.</summary>
    internal static ProcessStartInfo StartInfo(string address, Desktop desktop)
    {
        if (desktop == Desktop.Windows)
        {
            // The shell's open of an http(s) address is the browser; no cmd.exe is involved.
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }
        var info = new ProcessStartInfo(desktop == Desktop.MacOS ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }
}
