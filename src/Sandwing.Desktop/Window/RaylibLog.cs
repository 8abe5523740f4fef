using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>
/// Routes raylib's own log lines into the drawing world's log. raylib has one process-wide log
/// callback and no user pointer, so the target is the one process-wide slot here; only one world per
/// process opens a window, and it clears the slot when the window closes.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? _target;

    public static void Attach(Log log)
    {
        Volatile.Write(ref _target, log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    public static void Detach() => Volatile.Write(ref _target, null);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var log = Volatile.Read(ref _target);
        if (log is null) return;
        string message;
        try { message = Format(text, args); }
        catch (Exception) { message = Marshal.PtrToStringUTF8((nint)text) ?? ""; }
        var lv = (TraceLogLevel)level switch
        {
            TraceLogLevel.Warning => LogLevel.Warning,
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            _ => LogLevel.Info,
        };
        // The audio backend reports a missing device itself, once; raylib's own line would be a second warning.
        if (lv == LogLevel.Warning && message.StartsWith("AUDIO:", StringComparison.Ordinal)) lv = LogLevel.Info;
        log.Write(lv, "raylib: " + message);
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return Marshal.PtrToStringUTF8((nint)format) ?? "";
        const int size = 2048;
        byte* buffer = stackalloc byte[size];
        int n = vsnprintf(buffer, size, format, args);
        if (n < 0) return Marshal.PtrToStringUTF8((nint)format) ?? "";
        return Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, size - 1));
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
