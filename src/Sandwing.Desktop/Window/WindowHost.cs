using System.Numerics;
using Raylib_cs;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>How a window run ends: after <paramref name="Seconds"/> of game time (saving
/// <paramref name="ScreenshotPath"/> first), or when the window closes. <paramref name="BeforeFrame"/>
/// runs before each frame's update; returning false ends the run. <paramref name="VSync"/> off lets
/// the bench draw as fast as it can. <paramref name="WindowOpened"/> runs once the window is open, before
/// anything is drawn; returning false ends the run as failed. <paramref name="Bench"/> is the bench's hold on the
/// loop.</summary>
public sealed record WindowRunOptions(double? Seconds, string? ScreenshotPath, Func<World, bool>? BeforeFrame = null, bool VSync = true,
    Func<bool>? WindowOpened = null, string? UserBindingsFile = null, FrameBench? Bench = null);

/// <summary>
/// What the render bench changes in a window run: a fixed frame time instead of the clock's, so a run
/// is the same world frame by frame however slowly it draws; the sun's shadows and the sea's shader, which
/// it may switch between frames; and where each frame's time goes, in stopwatch ticks summed over the run.
/// </summary>
public sealed class FrameBench
{
    public float? frameTime;
    public bool shadows = true;
    public bool sea = true;
    /// <summary>Ticks in: the loop's head (devices, input), the world's update, the texture cameras, the
    /// screen's cameras, the UI and overlays, the buffer swap, and the frame's end (removals, audio).</summary>
    public readonly long[] ticks = new long[Sections.Length];
    /// <summary>Managed bytes the window's thread allocated in each section, summed over the run.</summary>
    public readonly long[] bytes = new long[Sections.Length];
    /// <summary>The window thread's CPU time in each section, in the units of <see cref="threadClock"/>, when it is set.</summary>
    public readonly long[] cpu = new long[Sections.Length];
    public Func<long>? threadClock;
    public static readonly string[] Sections = ["input", "update", "texture cameras", "screen cameras", "ui", "swap", "end"];
}

/// <summary>Opens the game window and drives one world in it until the run ends.</summary>
public static class WindowHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Returns 0 when the run ended normally, 1 when the window or the screenshot failed.</summary>
    public static int Run(World world, WindowRunOptions options)
    {
        if (!DisplayAvailable())
        {
            world.Log.Error("no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); run with --headless");
            return 1;
        }
        RaylibLog.Attach(world.Log);
        try
        {
            return RunWindow(world, options);
        }
        finally
        {
            RaylibLog.Detach();
        }
    }

    /// <summary>raylib ends the process when it cannot open a window, so look before asking it.</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    private static int RunWindow(World world, WindowRunOptions options)
    {
        Raylib.SetConfigFlags(WindowFlags(options.VSync));
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Sandwing");
        if (!Raylib.IsWindowReady())
        {
            world.Log.Error("the window could not be opened");
            return 1;
        }
        if (options.WindowOpened is { } opened && !opened())
        {
            Raylib.CloseWindow();
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        SetIcon();

        var screen = world.Screen;
        var bindingsPath = Path.Combine(ContentFolder.Find(), "bindings.json");
        var bindings = options.UserBindingsFile is { } mine
            ? UserBindings.Load(mine, bindingsPath, world.Log)
            : UserBindings.Shipped(bindingsPath, world.Log);

        int code = 0;
        var gpu = new GpuCache(world.Log);
        var fonts = new FontSet(Path.Combine(ContentFolder.Find(), "fonts", "DejaVuSans.ttf"), world.Log);
        world.SetService<IFontMetrics>(fonts);
        var renderer = new SceneRenderer(world, gpu);
        var bench = options.Bench;
        var ui = new UiRenderer(world, gpu, fonts);
        var input = new DeviceInput(world, bindings);
        var audio = new AudioBackend(world);
        var help = new HelpOverlay(bindings, fonts);
        var rebind = new RebindOverlay(new BindingEditor(bindings, () => UserBindings.Shipped(bindingsPath, world.Log)), fonts, edited =>
        {
            // Taken at once, so the player can try the new key straight away.
            input.Dispose();
            input = new DeviceInput(world, edited);
            help = new HelpOverlay(edited, fonts);
            return options.UserBindingsFile is null || UserBindings.Save(edited, options.UserBindingsFile, world.Log);
        });
        var advert = new AdvertOverlay(world, fonts);
        long mark = System.Diagnostics.Stopwatch.GetTimestamp(), allocated = GC.GetAllocatedBytesForCurrentThread(), cpu = bench?.threadClock?.Invoke() ?? 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                var app = world.Application;
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) app.fullScreen = !app.fullScreen;
                if (app.fullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                if (app.quitRequested) break;
                if (Raylib.IsKeyPressed(KeyboardKey.F1)) app.showBindings = !app.showBindings;
                rebind.visible = app.showBindings;
                // The rebinding screen takes the keys it uses; Escape closes it, and otherwise is the game's
                // cancel button (the pause panel in a game scene).
                bool escape = Raylib.IsKeyPressed(KeyboardKey.Escape);
                if (app.showBindings && !rebind.Poll()) app.showBindings = rebind.visible = false;
                else if (app.showBindings) escape = false;
                ApplyPause(world);
                screen.width = Raylib.GetScreenWidth();
                screen.height = Raylib.GetScreenHeight();
                screen.fullScreen = Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
                float dt = bench?.frameTime ?? Raylib.GetFrameTime();
                input.Poll(dt, screen.height);
                world.Input.SetButton(Sandwing.Game.PausePanel.CancelButton, escape && !advert.covering && !app.showBindings);
                // An advert on screen takes the pointer: the devices are still read, so no press made on
                // the advert is left over for the game once it has gone, but the game sees none of it.
                if (advert.covering)
                {
                    advert.Poll(screen.width, screen.height);
                    world.Input.SetTouches([]);
                    world.Input.pointer = null;
                }
                Section(bench, 0, ref mark, ref allocated, ref cpu);
                if (options.BeforeFrame is { } before && !before(world)) break;
                if (bench is not null)
                {
                    // The bench's own work in BeforeFrame is not the game's.
                    mark = System.Diagnostics.Stopwatch.GetTimestamp();
                    allocated = GC.GetAllocatedBytesForCurrentThread();
                    cpu = bench.threadClock?.Invoke() ?? 0;
                    renderer.shadows = bench.shadows;
                    renderer.sea = bench.sea;
                }
                world.Update(dt);
                Section(bench, 1, ref mark, ref allocated, ref cpu);
                // Slow frames drop physics time; a scripted run waits for the physics clock too, so it ends at the same moment.
                bool last = options.Seconds is { } s && MathF.Min(world.Time.time, world.Time.fixedTime) >= s - 1e-6;

                renderer.DrawTextureCameras();
                Section(bench, 2, ref mark, ref allocated, ref cpu);
                Raylib.BeginDrawing();
                renderer.DrawScreenCameras(screen.width, screen.height);
                Section(bench, 3, ref mark, ref allocated, ref cpu);
                ui.Draw(screen.width, screen.height);
                rebind.Draw(screen.width, screen.height);
                advert.Draw(screen.width, screen.height);
                if (app.paused && !app.showBindings) help.DrawPaused(screen.width, screen.height);
                if (last && options.ScreenshotPath is { } path && !SaveScreenshot(world, path)) code = 1;
                Section(bench, 4, ref mark, ref allocated, ref cpu);
                Raylib.EndDrawing();
                Section(bench, 5, ref mark, ref allocated, ref cpu);

                world.EndFrame();
                audio.Pump();
                Section(bench, 6, ref mark, ref allocated, ref cpu);
                if (last) break;
            }
        }
        finally
        {
            world.SetService<IFontMetrics>(new EstimatedFontMetrics());
            // GPU and audio objects go before the context that owns them.
            audio.Dispose();
            input.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            gpu.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    private static void Section(FrameBench? bench, int section, ref long mark, ref long allocated, ref long cpu)
    {
        if (bench is null) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long used = bench.threadClock?.Invoke() ?? 0;
        bench.ticks[section] += now - mark;
        bench.bytes[section] += bytes - allocated;
        bench.cpu[section] += used - cpu;
        mark = now;
        allocated = bytes;
        cpu = used;
    }

    /// <summary>
    /// The pause button (pressed since the last call) flips the player's pause; game time stands while
    /// paused or while the bindings overlay covers the game. Called once a frame before the update.
    /// </summary>
    internal static void ApplyPause(World world)
    {
        var app = world.Application;
        if (world.Input.GetButtonDown(PauseButton)) app.paused = !app.paused;
        world.Time.paused = app.paused || app.showBindings;
    }

    internal const string PauseButton = "pause";

    internal static ConfigFlags WindowFlags(bool vsync) =>
        ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | (vsync ? ConfigFlags.VSyncHint : 0);

    private static bool SaveScreenshot(World world, string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) { world.Log.Error($"could not write the screenshot {full}"); return false; }
            world.Log.Info($"screenshot saved: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Error($"could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>A small aeroplane on a sky-blue tile, drawn by code.</summary>
    private static unsafe void SetIcon()
    {
        const int n = 64;
        var img = Raylib.GenImageColor(n, n, new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref img, n / 2, n / 2, n / 2 - 1, new Raylib_cs.Color(70, 140, 215, 255));
        var white = Raylib_cs.Color.White;
        Raylib.ImageDrawRectangle(ref img, 29, 10, 6, 44, white);     // fuselage
        Raylib.ImageDrawRectangle(ref img, 10, 26, 44, 7, white);     // wing
        Raylib.ImageDrawRectangle(ref img, 21, 46, 22, 5, white);     // tail
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}

/// <summary>F1: the key and gamepad bindings over the game, in two columns.</summary>
internal sealed class HelpOverlay(Bindings bindings, FontSet fonts)
{
    public bool visible;
    private (string name, string keys)[]? _lines;
    private string? _pausedText;

    public void Draw(int w, int h)
    {
        if (!visible) return;
        _lines ??= BuildLines();
        float size = MathF.Max(14f, h / 40f);
        float lineH = size * 1.3f;
        float boxW = MathF.Min(w - 40, size * 32), boxH = lineH * (_lines.Length + 1);
        float x = (w - boxW) / 2, y = (h - boxH) / 2;
        Raylib.DrawRectangle((int)x, (int)y, (int)boxW, (int)boxH, new Raylib_cs.Color(10, 14, 22, 225));
        var dim = new Raylib_cs.Color(170, 200, 230, 255);
        for (int i = 0; i < _lines.Length; i++)
        {
            var (name, keys) = _lines[i];
            var at = new Vector2(x + size, y + lineH * (i + 0.5f));
            if (keys.Length == 0) { fonts.DrawLine(name, at, size, Raylib_cs.Color.White); continue; }
            fonts.DrawLine(name, at, size, dim);
            fonts.DrawLine(keys, at + new Vector2(size * 7f, 0), size, Raylib_cs.Color.White);
        }
    }

    /// <summary>A banner across the middle while the player has paused.</summary>
    public void DrawPaused(int w, int h)
    {
        float size = MathF.Max(18f, h / 24f);
        var text = _pausedText ??= "PAUSED   " + PauseKeys() + " resumes";
        float tw = fonts.MeasureLine(text, size);
        float y = h / 2f - size;
        Raylib.DrawRectangle(0, (int)y, w, (int)(size * 2f), new Raylib_cs.Color(10, 14, 22, 200));
        fonts.DrawLine(text, new Vector2((w - tw) / 2f, y + size * 0.45f), size, Raylib_cs.Color.White);
    }

    private string PauseKeys()
    {
        var b = bindings.buttons.Find(x => x.name == WindowHost.PauseButton);
        return b is null || b.keys.Count == 0 ? "the pause key" : string.Join("/", b.keys);
    }

    private (string, string)[] BuildLines()
    {
        var lines = new List<(string, string)> { ($"Bindings (content/bindings.json)   F1 closes   {PauseKeys()} pause   F11 full screen   Esc menu", "") };
        foreach (var a in bindings.axes)
        {
            var keys = string.Join("/", a.positive);
            if (a.negative.Count > 0) keys = string.Join("/", a.negative) + "  \u2190\u2192  " + keys;
            lines.Add((a.name, keys + (a.gamepadAxis is null ? "" : "    pad " + a.gamepadAxis) + (a.mode == "hold" ? "   (holds)" : "")));
        }
        foreach (var b in bindings.buttons)
            lines.Add((b.name, string.Join("/", b.keys) + (b.gamepad.Count == 0 ? "" : "    pad " + string.Join("/", b.gamepad))));
        lines.Add(("mouse", "touch 0;  wheel: two-finger pinch"));
        return lines.ToArray();
    }
}
