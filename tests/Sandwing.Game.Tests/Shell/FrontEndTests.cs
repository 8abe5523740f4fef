/*
 * Drives a headless world through the shell's scenes and checks the pause panel and the saved
 * settings from outside, with key presses, button clicks and direct calls on the panels. Each test
 * builds a Rig, which registers the game module and attaches the front end before any scene is
 * loaded, then loads a scene and steps a few frames before reading its objects. In the settings
 * test two rigs run one after the other and share nothing but a JSON file in a temporary folder.
 */
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Shell;

/// <summary>The pause panel every game scene gets, and the player's settings, on the shell's own scene.</summary>
public class FrontEndTests
{
    private sealed class Rig : HeadlessWorld
    {
        public Rig(ISettingsStore? settings = null) : base(settings)
        {
            GameModule.Register(World);
            FrontEnd.Attach(World);
            // The shell scene's analytics start finds no data folder in a test, and says so.
            ExpectError("analytics unavailable");
        }

        /// <summary>
        /// Looks the panel up by name on every read, so after a load it gives the new scene's
        /// panel.
        /// </summary>
        public PausePanel Pause => World.Find("PausePanel")!.GetComponent<PausePanel>()!;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) World.Frame(0.02f);
        }

        /// <summary>
        /// One frame with the key down and one with it up, so that a second call counts as a new
        /// press and not as the same key still held.
        /// </summary>
        public void Esc()
        {
            World.Input.SetButton(PausePanel.CancelButton, true);
            Frames(1);
            World.Input.SetButton(PausePanel.CancelButton, false);
            Frames(1);
        }

        /// <summary>
        /// Waits for the scene's name and for loading to end, stepping the world in between so that
        /// it keeps running during the wait.
        /// </summary>
        public void UntilLoaded(string scene) =>
            Assert.True(LogWait.Until(() => World.Scenes.activeSceneName == scene && !World.Scenes.isLoading,
                TimeSpan.FromSeconds(20), () => World.Frame(0.02f)), "the load did not finish");
    }

    [Fact]
    public void Esc_pauses_physics_while_the_read_out_updates_and_Esc_again_resumes_at_the_scale_left()
    {
        using var r = new Rig();
        r.World.Scenes.LoadScene("shelltest");
        r.Frames(3);
        var ball = r.World.Find("Ball3")!.transform;
        // Slowed to 0.25 first, so that the resume below can tell restoring the earlier scale from
        // simply setting 1.
        r.Pause.SlowMotion();
        Assert.Equal(0.25f, r.World.Time.timeScale);

        r.Esc();
        Assert.True(r.Pause.isOpen);
        Assert.Equal(0f, r.World.Time.timeScale);
        var readout = r.World.Find("PausePanel/FrameReadout")!.GetComponent<Text>()!;
        // Ten frames of 1/30 s must move neither the ball nor the game clock, yet must change the
        // read-out, which therefore cannot depend on scaled time.
        float y = ball.position.Y, clock = r.World.Time.time;
        var before = readout.text;
        for (int i = 0; i < 10; i++) r.World.Frame(1f / 30f);
        Assert.Equal(y, ball.position.Y);
        Assert.Equal(clock, r.World.Time.time);
        Assert.NotEqual(before, readout.text);

        r.Esc();
        Assert.False(r.Pause.isOpen);
        Assert.Equal(0.25f, r.World.Time.timeScale);
        // Five frames of 0.02 s at scale 0.25 are only 0.025 s of game time, so the check asks
        // merely that the ball is lower.
        r.Frames(5);
        Assert.True(ball.position.Y < y, "the ball falls again");
    }

    [Theory]
    [InlineData("Restart", "shelltest")]
    [InlineData("Menu", "main")]
    public void A_load_from_the_paused_panel_arrives_unpaused_at_time_scale_1(string button, string arrives)
    {
        using var r = new Rig();
        r.World.Scenes.LoadScene("shelltest");
        r.Frames(3);
        r.Pause.SlowMotion();
        r.Esc();
        Assert.Equal(0f, r.World.Time.timeScale);
        // Kept before the click, because r.Pause would find the new scene's panel after the load.
        var old = r.Pause;
        r.World.Find("PausePanel/Panel/Plate/" + button)!.GetComponent<Button>()!.Click();
        r.UntilLoaded(arrives);
        r.Frames(2);
        // The scale was 0 while paused and 0.25 before that, so 1 shows that the load resets it
        // and does not resume the old one.
        Assert.Equal(1f, r.World.Time.timeScale);
        // The variable still holds its reference, so this relies on == treating a destroyed
        // component as null.
        Assert.True(old == null, "the old scene's panel went with it");
        // A game scene gets a fresh, closed panel; the menu none.
        var fresh = r.World.FindObjectOfType<PausePanel>(includeInactive: true);
        if (arrives == FrontEnd.MenuScene) Assert.Null(fresh);
        else Assert.False(Assert.IsType<PausePanel>(fresh).isOpen);
    }

    [Fact]
    public void Settings_set_on_the_menu_persist_across_a_restart_of_the_world()
    {
        var dir = Directory.CreateTempSubdirectory("sandwing-settings").FullName;
        try
        {
            var file = Path.Combine(dir, "settings.json");
            using (var r = new Rig(new FileSettingsStore(file)))
            {
                r.World.Scenes.LoadScene("main");
                r.Frames(2);
                var s = r.World.Find("Menu/SettingsScreen")!.GetComponent<SettingsPanel>()!;
                s.SetRenderDistance(500);
                s.SetHudOpacity(0.4f);
                s.SetVolume(0.3f);
                s.SetFrameCounter(0);
                Assert.False(r.World.Find("Menu/FrameReadout")!.activeSelf);
            }
            // The first world was disposed at the end of its block, so what this one knows of the
            // settings came through the file.
            using (var r = new Rig(new FileSettingsStore(file)))
            {
                // Read before any scene is loaded: the volume must be applied as the world is set
                // up, while the other settings are looked for on scene objects.
                Assert.Equal(0.3f, r.World.Audio.masterVolume, 4);
                r.World.Scenes.LoadScene("shelltest");
                r.Frames(2);
                Assert.Equal(500f, r.World.Find("Camera")!.GetComponent<Camera>()!.farClipPlane);
                // A camera switched off keeps its own distance.
                Assert.Equal(1234f, r.World.Find("SpareCamera")!.GetComponent<Camera>()!.farClipPlane);
                Assert.Equal(0.4f, r.World.Find("Hud")!.GetComponent<CanvasGroup>()!.alpha, 4);
                Assert.False(r.World.Find("PausePanel/FrameReadout")!.activeSelf);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
