/*
 * Runs the desktop program's parts against headless worlds: key bindings, sound, the menu, content
 * textures and the demo's flying camera. Binding tests write JSON to a scratch folder, load it
 * with Bindings.Load and pass the result to DeviceInput, then read the key codes and the log.
 * Scene tests start from a world with the game registered, feed touches or axis values, and call
 * Frame to make the world act on them. Input therefore has to be set before the frame that should
 * see it.
 */
using Sandwing.Game;
using Sandwing.Platform;

namespace Sandwing.Desktop.Tests.Window;

/// <summary>A headless world with the game registered as the launcher does it.</summary>
internal sealed class LaunchedWorld : HeadlessWorld
{
    public LaunchedWorld() => Launcher.RegisterGame(World);

    /// <summary>
    /// Registration happens in the constructor, so the game is in place before the scene loads. The
    /// caller owns the returned world and must dispose or track it.
    /// </summary>
    public static LaunchedWorld On(string scene)
    {
        var h = new LaunchedWorld();
        h.World.Scenes.LoadScene(scene);
        return h;
    }
}

public class DesktopPartsTests : RigTests
{
    /// <summary>
    /// Callers get only the world and its log sink, so the rig itself is handed to Track here.
    /// </summary>
    private (World world, MemoryLogSink log) NewWorld()
    {
        var h = Track(new HeadlessWorld());
        return (h.World, h.Sink);
    }

    [Fact]
    public void Shipped_bindings_load_and_bind_each_control_as_the_game_reads_it()
    {
        var (world, log) = NewWorld();
        var b = Bindings.Load(Path.Combine(ContentFolder.Find(), "bindings.json"), out var problem);
        Assert.Null(problem);
        // The built-in defaults replace a refused file whole, so they must offer the same controls
        // as the shipped one.
        foreach (var file in new[] { b, Bindings.Defaults() })
        {
            var axes = file.axes.Select(a => a.name).ToHashSet();
            var buttons = file.buttons.Select(x => x.name).ToHashSet();
            foreach (var n in new[] { "Horizontal", "Vertical", "yaw", "throttle", "gas", "drift", "handbrake", "steersense" })
                Assert.Contains(n, axes);
            // The pilot input reads the air brake as a button; the selector and the gear want buttons too.
            foreach (var n in new[] { "airbrake", "nextaircraft", "gear" })
            {
                Assert.Contains(n, buttons);
                Assert.DoesNotContain(n, axes);
            }
            Assert.Contains("N", file.buttons.First(x => x.name == "nextaircraft").keys);
            // The lever runs the whole way: -1 closes the throttle, +1 opens it.
            var throttle = file.axes.First(a => a.name == "throttle");
            Assert.Equal("hold", throttle.mode);
            Assert.Equal((-1f, 1f), (throttle.min, throttle.max));
        }
        _ = new DeviceInput(world, b);   // every key and pad name resolves
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// The cases are an entry lacking its name, valid JSON of the wrong shape, and text that is not
    /// JSON. An empty hint means only that the problem must name the file.
    /// </summary>
    [Theory]
    [InlineData("{ \"axes\": [ { \"positive\": [\"W\"] } ] }", "no name")]
    [InlineData("{ \"axes\": 5 }", "JSON")]
    [InlineData("not json", "")]
    public void Bad_bindings_file_falls_back_to_the_defaults_with_a_reason(string text, string hint)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("bindings").FullName, "bindings.json");
        File.WriteAllText(path, text);
        var b = Bindings.Load(path, out var problem);
        Assert.NotNull(problem);
        Assert.Contains(path, problem);
        if (hint.Length > 0) Assert.Contains(hint, problem, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(Bindings.Defaults().axes.Count, b.axes.Count);
    }

    /// <summary>
    /// Each call makes a fresh folder, so the fixed file name cannot clash between tests.
    /// </summary>
    private string BindingsFile(string json)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("bindings").FullName, "bindings.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Keys and mouse buttons share one range of int codes, with mouse buttons shifted up by
    /// MouseBase. The lower-case "q" and "f12" show that case does not matter, and "1" means the
    /// digit key, not key code 1.
    /// </summary>
    public static TheoryData<string, int> KeyNames => new()
    {
        { "1", (int)Raylib_cs.KeyboardKey.One },
        { "6", (int)Raylib_cs.KeyboardKey.Six },
        { "0", (int)Raylib_cs.KeyboardKey.Zero },
        { "q", (int)Raylib_cs.KeyboardKey.Q },
        { "F5", (int)Raylib_cs.KeyboardKey.F5 },
        { "f12", (int)Raylib_cs.KeyboardKey.F12 },
        { "Up", (int)Raylib_cs.KeyboardKey.Up },
        { "Space", (int)Raylib_cs.KeyboardKey.Space },
        { "Kp1", (int)Raylib_cs.KeyboardKey.Kp1 },
        { "MouseRight", ControlNames.MouseBase + (int)Raylib_cs.MouseButton.Right },
    };

    [Theory]
    [MemberData(nameof(KeyNames))]
    public void A_key_name_in_the_bindings_file_binds_the_key_a_player_reads(string name, int code)
    {
        var (world, log) = NewWorld();
        // The doubled $ makes only {{name}} a placeholder, so the single braces stay as JSON.
        var b = Bindings.Load(BindingsFile($$"""{ "buttons": [ { "name": "view1", "keys": ["{{name}}"] } ] }"""), out var problem);
        Assert.Null(problem);
        _ = new DeviceInput(world, b);
        Assert.Equal([code], b.buttons[0].keyCodes);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Shipped_view_keys_are_the_digit_keys()
    {
        var (world, _) = NewWorld();
        var b = Bindings.Load(Path.Combine(ContentFolder.Find(), "bindings.json"), out _);
        _ = new DeviceInput(world, b);
        // The digit key codes run in sequence, so Zero + 1 is One, for view1, up to Zero + 6 for
        // view6. Comparing whole lists also rules out a second key on the same view.
        for (int i = 1; i <= 6; i++)
            Assert.Equal([(int)Raylib_cs.KeyboardKey.Zero + i], b.buttons.Single(x => x.name == "view" + i).keyCodes);
    }

    [Theory]
    // A number is a digit key only when it is one digit; never a raw key code.
    [InlineData("""{ "buttons": [ { "name": "a", "keys": ["A"] }, { "name": "view2", "keys": ["50"] } ] }""", "buttons[1] \"view2\"", "\"50\"")]
    [InlineData("""{ "buttons": [ { "name": "view1", "keys": ["1, 2"] } ] }""", "buttons[0] \"view1\"", "\"1, 2\"")]
    [InlineData("""{ "buttons": [ { "name": "fire", "keys": ["Enter"], "gamepad": ["7"] } ] }""", "buttons[0] \"fire\"", "gamepad \"7\"")]
    [InlineData("""{ "axes": [ { "name": "yaw", "positive": ["E"], "negative": ["Qq"] } ] }""", "axes[0] \"yaw\"", "negative \"Qq\"")]
    [InlineData("""{ "axes": [ { "name": "yaw", "positive": ["Null"] } ] }""", "axes[0] \"yaw\"", "positive \"Null\"")]
    [InlineData("""{ "axes": [ { "name": "yaw", "positive": ["E"], "gamepadAxis": "2" } ] }""", "axes[0] \"yaw\"", "gamepadAxis \"2\"")]
    public void A_name_that_names_no_control_refuses_the_file_with_the_entry(string json, string entry, string what)
    {
        // The problem must name the file, the entry by index and name, and the bad control, so
        // that a player can find the mistake.
        var path = BindingsFile(json);
        var b = Bindings.Load(path, out var problem);
        Assert.NotNull(problem);
        Assert.Contains(path, problem);
        Assert.Contains(entry, problem);
        Assert.Contains(what, problem);
        // The built-in bindings stand in whole; nothing of the refused file is half taken.
        Assert.Equal(Bindings.Defaults().ToJson(), b.ToJson());
    }

    /// <summary>
    /// These bindings are built in code and skip Load, which would refuse the whole file.
    /// DeviceInput is more lenient: it drops the unknown name with a warning and keeps "E", so two
    /// names give one key.
    /// </summary>
    [Fact]
    public void Unknown_key_name_is_warned_about_and_ignored()
    {
        var (world, log) = NewWorld();
        var b = new Bindings { axes = [new AxisBinding { name = "yaw", positive = ["NoSuchKey", "E"] }] };
        _ = new DeviceInput(world, b);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("NoSuchKey"));
        Assert.Single(b.axes[0].positiveKeys);
    }

    /// <summary>
    /// The outcome depends on the machine, so both are accepted: a ready device with no warnings,
    /// or no device, exactly one warning and nothing attached to the world's audio.
    /// </summary>
    [Fact]
    public void Without_a_sound_device_the_game_runs_silent_after_one_warning()
    {
        var (world, log) = NewWorld();
        using var backend = new AudioBackend(world);
        var warnings = log.Entries.Count(e => e.Level == LogLevel.Warning);
        if (backend.ready)
        {
            // A machine with sound: the mixer is fed by the device instead.
            Assert.True(world.Audio.backendAttached);
            Assert.Equal(0, warnings);
            return;
        }
        Assert.Equal(1, warnings);
        Assert.False(world.Audio.backendAttached);
        backend.Pump();   // harmless without a device
    }

    [Fact]
    public void Demo_scene_stick_and_lever_fly_the_camera_headless()
    {
        var h = Track(LaunchedWorld.On("demo"));
        var (world, log) = (h.World, h.Sink);
        var cam = world.Find("Main Camera")!.transform;
        var start = cam.position;
        var forward = cam.forward;
        // Lever to the top (it spans y 45..295 at x 1190 on a 1280 x 720 screen), then the stick pushed up.
        Touch T(int id, TouchPhase ph, float x, float y) => new() { fingerId = id, phase = ph, position = new(x, y) };
        // The touch is at (294.9 - 45) / 250 = 0.9996 of the lever's span, just inside its top
        // edge, which is why the throttle is compared to two decimals only. The lever has to keep
        // its value after the finger lifts, since the axis is read after the Ended frame.
        world.Input.SetTouches([T(1, TouchPhase.Began, 1190, 294.9f)]);
        world.Frame(0.02f);
        world.Input.SetTouches([T(1, TouchPhase.Ended, 1190, 294.9f)]);
        world.Frame(0.02f);
        Assert.Equal(1f, world.Input.GetAxis("throttle"), 2);
        world.Input.SetTouches([T(0, TouchPhase.Began, 150, 255)]);
        world.Frame(0.02f);
        Assert.Equal(1f, world.Input.GetAxis("Vertical"), 3);
        // Fifty frames of 0.02 s make one second with the stick held. At the 200 m/s shown on the
        // readout that is about 200 units, so the limit of 150 leaves room for a slower start.
        for (int i = 0; i < 50; i++)
        {
            world.Input.SetTouches([T(0, TouchPhase.Stationary, 150, 255)]);
            world.Frame(0.02f);
        }
        var moved = cam.position - start;
        Assert.True(Vector3.Dot(moved, forward) > 150f, $"moved {moved}");
        var readout = world.Find("HUD/Panel/Readout")!.GetComponent<Text>()!;
        Assert.StartsWith("SPD 200 m/s", readout.text);
        Assert.Empty(log.Errors);
    }
}

/// <summary>
/// On a 1280 × 720 screen the centre is (640, 360), so the island's button is at 640 - 260 = 380,
/// 360 + 110 = 470, and the demo's at 1280 - 150 = 1130, 360 + 140 = 500.
/// </summary>
public class MenuTests
{
    // The island's button heads the left column, 260 units left of the centre and 110 above it; the
    // demo's heads the test grounds, 150 in from the right and 140 above the centre.
    [Theory]
    [InlineData(380, 470, "island")]
    [InlineData(1130, 500, "demo")]
    public void A_button_on_the_main_menu_opens_its_world(float x, float y, string scene)
    {
        using var h = LaunchedWorld.On("main");
        var (world, sink) = (h.World, h.Sink);
        Touch T(TouchPhase ph) => new() { fingerId = 0, phase = ph, position = new(x, y) };
        // A press needs Began and Ended in separate frames at the same spot. The list is then
        // emptied so that the frames run by the wait do not see the ended touch again.
        world.Input.SetTouches([T(TouchPhase.Began)]);
        world.Frame(0.02f);
        world.Input.SetTouches([T(TouchPhase.Ended)]);
        world.Frame(0.02f);
        world.Input.SetTouches([]);
        // The file is read on a worker; frames carry the build on.
        LogWait.Until(() => world.Scenes.activeSceneName == scene, TimeSpan.FromSeconds(10), () => world.Frame(0.02f));
        Assert.Equal(scene, world.Scenes.activeSceneName);
        // Both worlds contain an Island object, and the missing Menu shows that the old scene was
        // cleared away.
        Assert.NotNull(world.Find("Island"));
        Assert.Null(world.Find("Menu"));
        Assert.Empty(sink.Errors);
    }

    [Fact]
    public void Menu_shows_a_notice_left_for_it_once()
    {
        // The world is created without a scene because the notice must be set before the menu
        // loads. Showing it clears it, so the second load leaves the text empty.
        using var h = new LaunchedWorld();
        var world = h.World;
        world.Application.notice = "The network game ended: the host closed the session";
        world.Scenes.LoadScene("main");
        world.Frame(0.02f);
        Assert.Equal("The network game ended: the host closed the session", world.Find("Menu/Notice")!.GetComponent<Text>()!.text);
        Assert.Null(world.Application.notice);
        world.Scenes.LoadScene("main");
        world.Frame(0.02f);
        Assert.Equal("", world.Find("Menu/Notice")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Click is called directly, with no touch or frame, and the button only raises a flag on the
    /// application.
    /// </summary>
    [Fact]
    public void Quit_button_asks_the_app_to_quit()
    {
        using var h = LaunchedWorld.On("main");
        var world = h.World;
        world.Find("Menu/Quit")!.GetComponent<Button>()!.Click();
        Assert.True(world.Application.quitRequested);
    }
}

public class ContentTextureTests
{
    /// <summary>
    /// Image files store the top row first, while the texture counts rows from the bottom. In this
    /// image of two rows, file row 0 becomes texture row 1, so the red pixel is read at (0, 1) and
    /// the blue one below it at (0, 0).
    /// </summary>
    [Fact]
    public unsafe void Png_in_content_loads_with_its_bottom_row_first()
    {
        var dir = Directory.CreateTempSubdirectory("textures").FullName;
        var img = Raylib_cs.Raylib.GenImageColor(4, 2, new Raylib_cs.Color(0, 0, 255, 255));
        Raylib_cs.Raylib.ImageDrawPixel(ref img, 0, 0, new Raylib_cs.Color(255, 0, 0, 255));   // top-left in the file
        Assert.True((bool)Raylib_cs.Raylib.ExportImage(img, Path.Combine(dir, "flag.png")));
        // Raylib images hold native memory that the garbage collector does not free.
        Raylib_cs.Raylib.UnloadImage(img);
        var t = ContentTextures.Load(dir, "flag")!;
        Assert.Equal((4, 2), (t.width, t.height));
        Assert.Equal(1f, t.GetPixel(0, 1).r, 2);   // our row 1 is the top
        Assert.Equal(1f, t.GetPixel(0, 0).b, 2);
    }

    /// <summary>
    /// The names climb out of the folder, give an absolute path, or are plain with no matching
    /// file. Each gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("missing")]
    public void Names_that_are_not_plain_or_not_there_find_nothing(string name) =>
        Assert.Null(ContentTextures.Load(Directory.CreateTempSubdirectory("textures").FullName, name));
}

public class FreeCameraTests
{
    [Fact]
    public void Demo_camera_diving_at_the_island_stays_above_the_ground()
    {
        using var h = LaunchedWorld.On("demo");
        var world = h.World;
        var cam = world.Find("Main Camera")!.transform;
        cam.position = new Vector3(-300, 60, -300);
        cam.eulerAngles = new Vector3(60, 0, 0);     // steeply down over the runway
        // The axes are set once and have to hold their values through all 150 frames, which make
        // three seconds of flight.
        world.Input.SetAxis("throttle", 1f);
        world.Input.SetAxis("Vertical", 1f);
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            world.Frame(0.02f);
            // Clearance is measured against the terrain height under the camera at that moment, as
            // the ground varies along the way.
            lowest = MathF.Min(lowest, cam.position.Y - IslandShape.Default.HeightAt(cam.position.X, cam.position.Z));
        }
        // Starting from Z -300, passing -250 means at least 50 units of forward travel, so the
        // camera did not just stop at the ground. In the range below, 2 is the least clearance
        // allowed, and 60 shows that the dive did bring it low.
        Assert.True(cam.position.Z > -250, "the camera flew on along the ground");
        Assert.InRange(lowest, 2f, 60f);
    }
}
