/*
 * Checks that HeadlessRunner.Run ends early when a behaviour calls Quit from Update, and that it
 * returns the number of frames run.
 */
namespace Sandwing.Platform.Tests.Hosting;

public sealed class HeadlessRunnerTests
{
    /// <summary>Asks the app to quit in the frame it is told to.</summary>
    public sealed class QuitAt : Behaviour
    {
        public int frame;

        protected internal override void Update()
        {
            if (World.Time.frameCount == frame) World.Application.Quit();
        }
    }

    [Fact]
    public void A_run_ends_in_the_frame_the_game_asks_to_quit()
    {
        using var w = new TestWorld();
        w.Add<QuitAt>("Quitter").frame = 30;
        long frames = HeadlessRunner.Run(w.World, seconds: 10);
        // Frames are numbered from zero, so quitting in frame 30 makes 31 frames.
        Assert.Equal(31, frames);
        Assert.True(w.World.Application.quitRequested);
    }
}
