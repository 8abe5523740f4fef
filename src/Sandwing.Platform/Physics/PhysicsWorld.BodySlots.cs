using System.Numerics;

namespace Sandwing.Platform;

/// <summary>What the step keeps for one body, in an array the world owns rather than on the component.</summary>
internal struct BodySlot
{
    // Continuous pushes, spread over the substeps as gravity is.
    public Vector3 stepAccel, stepAngAccel;
    // Velocity going into the solver: contact reports measure impacts from it.
    public Vector3 preStepVelocity;
    // Pose as last written to or read from the transform, to spot direct writes.
    public Vector3 syncedPos;
    public Quaternion syncedRot;
    // Pose the step last gave the body, to leave a resting body's transform alone.
    public Vector3 currPos;
    public Quaternion currRot;
    public long writeStamp;
    // The library turns gravity into a velocity change one step late; a new body gets its first step's share from us.
    public bool fresh;
    // Continuous detection asked for this step, before the world drops it where nothing is near.
    public bool wantsCcd;

    public void ClearPushes() => stepAccel = stepAngAccel = Vector3.Zero;
}

public sealed partial class PhysicsWorld
{
    private BodySlot[] _slots = new BodySlot[16];
    private int _slotsUsed;
    private readonly Stack<int> _freeSlots = new();
    // A destroyed body's contacts end in the step after it goes, and their reports still read its slot.
    private List<Rigidbody> _dropped = [], _dropping = [];

    internal ref BodySlot Slot(Rigidbody rb) => ref _slots[rb._slot];

    private void TakeSlot(Rigidbody rb)
    {
        if (rb._slot >= 0) return;
        int i = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slotsUsed++;
        if (i >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[i] = new BodySlot { syncedRot = Quaternion.Identity, currRot = Quaternion.Identity };
        rb._slot = i;
    }

    /// <summary>The body is gone for good: its slot is reused once the step after this one is over.</summary>
    internal void DropSlot(Rigidbody rb)
    {
        if (rb._slot >= 0 && !_dropping.Contains(rb) && !_dropped.Contains(rb)) _dropping.Add(rb);
    }

    private void FreeDroppedSlots()
    {
        foreach (var rb in _dropped)
        {
            _freeSlots.Push(rb._slot);
            rb._slot = -1;
        }
        _dropped.Clear();
        (_dropped, _dropping) = (_dropping, _dropped);
    }

    private Vector3 VelocityBeforeStep(Rigidbody? rb) => ReferenceEquals(rb, null) || rb._slot < 0 ? Vector3.Zero : _slots[rb._slot].preStepVelocity;
}
