using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Sandwing.Platform.JitterConvert;
using JWorld = Jitter2.World;

namespace Sandwing.Platform;

/// <summary>
/// One world's rigid-body simulation. Each physics step, after FixedUpdate: pushes and drag, the
/// simulation (two substeps; wheels act in each), poses back to the transforms, then contacts and triggers.
/// </summary>
// Disposing the engine's world at the end of ours crashed a test process running many worlds side by
// side (native heap corruption); until that is understood it is left to the collector with ours.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "see above")]
public sealed partial class PhysicsWorld : IFixedStepSystem, IBroadPhaseFilter
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private readonly World _world;
    internal readonly JWorld J;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _statics = [];
    private readonly List<Collider> _triggers = [];
    private readonly Dictionary<ulong, Collider> _byShape = [];
    private readonly uint[] _layerMatrix = new uint[32];
    private long _stamp;

    private readonly List<IDynamicTreeProxy> _candidates = [];


    internal PhysicsWorld(World world)
    {
        _world = world;
        J = new JWorld
        {
            SubstepCount = 2,
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = this,
            NarrowPhaseFilter = new MaterialFilter(),
            AllowDeactivation = true,
            // The broad phase keeps its pairs in a table hashed with the process's random hash seed, so
            // contacts come up in a different order in every process; the regular solver takes them in
            // that order and two runs of the same scene drift apart. This mode sorts them first.
            SolveMode = SolveMode.Deterministic,
        };
        ((MaterialFilter)J.NarrowPhaseFilter).World = J;
        J.DynamicTree.Filter = TreePairs;
        Array.Fill(_layerMatrix, uint.MaxValue);
        _pre = PreFilter;
        _post = PostFilter;
        _preSubStep = OnPreSubStep;
        J.PreSubStep += _preSubStep;
        world.AddSystem(this);
        world.HierarchyChanged += OnHierarchyChanged;
    }

    public int Order => 0;

    public Vector3 gravity
    {
        get => ToN(J.Gravity);
        set => J.Gravity = ToJ(value);
    }

    /// <summary>Let bodies at rest fall asleep (they wake on pushes, contacts and direct writes).</summary>
    public bool allowSleep { get => J.AllowDeactivation; set => J.AllowDeactivation = value; }

    /// <summary>Ray casts report trigger colliders unless asked otherwise.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    public int bodyCount => _bodies.Count;

    /// <summary>The live bodies in the order they joined (for effects that watch every body; index it, no enumerator).</summary>
    public IReadOnlyList<Rigidbody> bodies => _bodies;

    /// <summary>Collider pairs touching or overlapping after the last step.</summary>
    public int contactPairCount => _pairList.Count;

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        if (ignore)
        {
            _layerMatrix[layer1] &= ~(1u << layer2);
            _layerMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerMatrix[layer1] |= 1u << layer2;
            _layerMatrix[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (_layerMatrix[layer1] & (1u << layer2)) == 0;

    private bool LayersCollide(Collider a, Collider b)
    {
        int la = a.gameObject.layer, lb = b.gameObject.layer;
        if ((uint)la > 31 || (uint)lb > 31) return true;
        return (_layerMatrix[la] & (1u << lb)) != 0;
    }

    /// <summary>
    /// The engine's tree keeps every pair of overlapping leaves it is allowed to and walks them all each
    /// step. Pairs no step can use (one body's own shapes, scenery against scenery, a trigger against
    /// anything: triggers are found by their own queries) stay out of it; a sea volume over a large
    /// terrain made thousands of them, walked every step for nothing.
    /// </summary>
    private static bool TreePairs(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ReferenceEquals(ba, bb)) return false;
        if (ba is { MotionType: MotionType.Static } && bb is { MotionType: MotionType.Static }) return false;
        return !(proxyA is IColliderProxy { Owner.isTrigger: true } || proxyB is IColliderProxy { Owner.isTrigger: true });
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderProxy a || proxyB is not IColliderProxy b) return true;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.isTrigger || cb.isTrigger || ca is WheelCollider || cb is WheelCollider) return false;
        return LayersCollide(ca, cb);
    }
}
