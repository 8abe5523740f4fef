using Sandwing.Platform;

namespace Sandwing.Desktop.Tests.Window;

/// <summary>
/// Tests that count the bytes their own thread allocates. They run with no other test beside them, so
/// no concurrent work (compiles, collections, other worlds) can land inside a measured stretch.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation";
}

/// <summary>
/// The world's side of a window frame (update, physics, UI, end of frame) in the scenes the render bench
/// times, flown as the bench flies them; the drawing itself needs a window and is counted by the bench.
/// </summary>
[Collection(AllocationCollection.Name)]
public class FrameAllocationTests
{
    [Theory]
    [InlineData("demo", "HUD/Panel/Readout")]
    [InlineData("flighttest", null)]
    public void A_scene_in_flight_allocates_nothing_per_frame(string scene, string? readout)
    {
        using var h = LaunchedWorld.On(scene);
        var w = h.World;
        var hold = new InputHold { axes = { ["throttle"] = 1f, ["Vertical"] = 0.3f, ["Horizontal"] = 0.2f } };
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                hold.Apply(w.Input);
                w.Frame(1f / 60f);
            }
        }
        Frames(300);
        var cams = new List<Camera>();
        w.Registry<Camera>().CopyTo(cams);
        var cam = cams.First(c => c.targetTexture is null).transform;
        var from = cam.position;
        var label = readout is null ? null : w.Find(readout)!.GetComponent<Text>()!;
        var shown = label?.shownText.ToString();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.True(Vector3.Distance(from, cam.position) > 20f, "the view stood still, so the stretch measured no flight");
        if (label is not null) Assert.NotEqual(shown, label.shownText.ToString());
        h.AssertNoUnexpectedErrors();
    }
}
