/*
 * Guards the per-frame path of the cockpit read-outs, the navigation display and the pointing ray
 * against heap allocation. One test builds a scene in which each of these has something to find,
 * runs it until first-use allocations are over, and then compares the thread's allocation counter
 * before and after 200 more frames.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Cockpit;

[Collection(AllocationCollection.Name)]
public class InstrumentAllocationTests
{
    [Fact]
    public void Instruments_and_pointing_rewritten_every_frame_allocate_nothing()
    {
        using var h = new HudRig(new Vector3(0, 120, 0), Rotations.Euler(-5, 30, 10));
        var w = h.r.world;
        h.r.Ground(20f);
        // Boxes stacked between the ground and the aircraft give the altitude ray several
        // candidates instead of one.
        for (int i = 0; i < 3; i++)
        {
            var part = GameObject.Create(w, "Part" + i, new Vector3(0, 40 + i, 0));
            part.AddComponent<BoxCollider>();
        }
        var avatar = new GameObject(w, "Avatar", h.r.plane.transform);
        var canvas = new GameObject(w, "GameCanvas");
        var nav = canvas.AddComponent<navhudinput>();
        nav.compass = new GameObject(w, "Compass", canvas.transform).AddComponent<RectTransform>();
        nav.gpspos = new GameObject(w, "Gps", canvas.transform).AddComponent<Text>();
        nav.player = avatar;
        var pointer = GameObject.Create(w, "Pointer", new Vector3(0, 21, -30));
        var select = pointer.AddComponent<raycastselect>();
        select.rider = new GameObject(w, "Board");
        select.ramper = new GameObject(w, "Ramp");
        select.rampselector = new GameObject(w, "NextRamp");
        select.key = new GameObject(w, "Key");
        select.rampname = new GameObject(w, "RampName").AddComponent<Text>();
        select.toride = new GameObject(w, "Ride").AddComponent<Text>();
        var parked = GameObject.Create(w, "Parked", new Vector3(0, 21, 0));
        parked.AddComponent<BoxCollider>();
        parked.AddComponent<enterexit>();
        for (int i = 0; i < 2; i++) new GameObject(w, "Door", parked.transform).AddComponent<ramp>().rampname = "door";

        h.r.rb.velocity = new Vector3(3, 1.7f, 41);
        // Unmeasured frames absorb one-time costs, such as buffers growing to their working size,
        // which would otherwise count against the second 200.
        for (int i = 0; i < 200; i++) h.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) h.Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Instruments that did nothing would allocate nothing too, so these two checks prove that
        // the rays really hit something.
        Assert.NotEqual("0", h.radio.text);
        Assert.True(select.rider.activeSelf && select.rampselector.activeSelf);
    }
}
