/*
 * Checks that a pause stops the ball and the scaled clock while the unscaled clock runs on, and
 * that leaving it restores what was there. Each test drops a ball in a headless world and steps it
 * through Falling, which calls WindowHost.ApplyPause before each World.Frame, so a button or flag
 * the test sets is in place when the pause is decided. Runs then reports whether the game moved.
 */
using Sandwing.Platform;

namespace Sandwing.Desktop.Tests.Window;

public class PauseTests : RigTests
{
    /// <summary>A world with a ball falling under gravity, run frame by frame as the window runs it.</summary>
    private sealed class Falling
    {
        public readonly World World;
        public readonly Transform Ball;

        public Falling(HeadlessWorld h)
        {
            World = h.World;
            var go = new GameObject(World, "Ball");
            go.transform.position = new Vector3(0, 100, 0);
            go.AddComponent<Rigidbody>();
            go.AddComponent<SphereCollider>();
            Ball = go.transform;
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                WindowHost.ApplyPause(World);
                World.Frame(0.02f);
            }
        }

        /// <summary>
        /// Press and release each get a frame, so a second Tap is a new press and not one long
        /// hold.
        /// </summary>
        public void Tap(string button)
        {
            World.Input.SetButton(button, true);
            Frames(1);
            World.Input.SetButton(button, false);
            Frames(1);
        }

        /// <summary>Whether the game moved on over a few frames, and the clock that ignores pauses did.</summary>
        public bool Runs()
        {
            float y = Ball.position.Y, t = World.Time.time, real = World.Time.unscaledTime;
            Frames(5);
            Assert.True(World.Time.unscaledTime > real);
            bool moved = Ball.position.Y < y, ticked = World.Time.time > t;
            // A ball that falls while the clock stands, or the reverse, fails here.
            Assert.Equal(moved, ticked);
            return moved;
        }
    }

    [Fact]
    public void The_pause_key_stops_the_game_until_it_is_pressed_again()
    {
        var f = new Falling(Track(new HeadlessWorld()));
        Assert.True(f.Runs());
        f.Tap(WindowHost.PauseButton);
        Assert.True(f.World.Application.paused);
        Assert.False(f.Runs());
        // Ten frames in all with the button up must not end the pause.
        Assert.False(f.Runs());
        f.Tap(WindowHost.PauseButton);
        Assert.True(f.Runs());
    }

    [Fact]
    public void The_bindings_overlay_pauses_while_it_shows()
    {
        var f = new Falling(Track(new HeadlessWorld()));
        f.World.Application.showBindings = true;
        Assert.False(f.Runs());
        f.World.Application.showBindings = false;
        Assert.True(f.Runs());
    }

    [Fact]
    public void Leaving_a_pause_keeps_the_time_scale_the_game_set()
    {
        var f = new Falling(Track(new HeadlessWorld()));
        // Set before the pause, so a resume that put the scale back to 1 would fail the last two
        // checks.
        f.World.Time.timeScale = 0f;   // the pilot died
        f.Tap(WindowHost.PauseButton);
        f.Tap(WindowHost.PauseButton);
        Assert.False(f.World.Application.paused);
        Assert.Equal(0f, f.World.Time.timeScale);
        Assert.False(f.Runs());
    }
}
