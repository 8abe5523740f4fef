using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Support;

/// <summary>
/// Offers a way back when the vehicle in view has sunk, overturned or been wrecked: the panel comes up, and its
/// button or the key puts the vehicle back where the scene started it. A vehicle that lost parts
/// cannot be mended in place, so for one the whole scene starts again.
/// </summary>
public class VehicleRespawn : Behaviour
{
    /// <summary>When set, the vehicle looked after is the one this camera follows.</summary>
    public FollowCamera? chase;
    /// <summary>The vehicles that can be put back; without a chase camera, the first one.</summary>
    public Transform?[] vehicles = [];
    /// <summary>Shown while the vehicle needs a respawn.</summary>
    public GameObject? panel;
    public string button = "respawn";
    /// <summary>A vehicle whose origin is this far under the water level has sunk.</summary>
    public float sinkdepth = 2f;
    /// <summary>Per vehicle, its own sink depth (a car is stranded as soon as it is afloat); zero uses the common one.</summary>
    public float[] depths = [];
    public float waterlevel;

    private Vector3[] _startPositions = [];
    private Quaternion[] _startRotations = [];
    private bool _shown = true;

    protected override void Start()
    {
        _startPositions = new Vector3[vehicles.Length];
        _startRotations = new Quaternion[vehicles.Length];
        for (int i = 0; i < vehicles.Length; i++)
        {
            var v = vehicles[i];
            if (v == null) continue;
            _startPositions[i] = v.position;
            _startRotations[i] = v.rotation;
        }
        Show(false);
    }

    protected override void Update()
    {
        int i = Current();
        bool needed = i >= 0 && (Stranded(i) || Wrecked(vehicles[i]!));
        Show(needed);
        if (needed && World.Input.GetButtonDown(button)) Respawn();
    }

    /// <summary>Puts the vehicle in view back at its start, or starts the scene again if it is wrecked.</summary>
    public void Respawn()
    {
        int i = Current();
        if (i < 0) return;
        var v = vehicles[i]!;
        if (Wrecked(v))
        {
            var scene = World.Scenes.activeSceneName;
            if (scene is not null) World.Scenes.LoadSceneAsync(scene);
            return;
        }
        var body = v.GetComponent<Rigidbody>();
        if (body == null)
        {
            v.SetPositionAndRotation(_startPositions[i], _startRotations[i]);
        }
        else
        {
            body.position = _startPositions[i];
            body.rotation = _startRotations[i];
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            // Wheels spun up in the water would drive it off the moment they touch the ground.
            foreach (var w in v.GetComponentsInChildren<WheelCollider>(true)) w.StopSpin();
        }
        chase?.Snap();
        Show(false);
    }

    /// <summary>Index in <see cref="vehicles"/> of the vehicle looked after now, or -1.</summary>
    private int Current()
    {
        if (chase == null) return vehicles.Length > 0 && vehicles[0] != null ? 0 : -1;
        var t = chase.Target;
        if (t == null) return -1;
        for (int i = 0; i < vehicles.Length; i++)
            if (ReferenceEquals(vehicles[i], t)) return i;
        return -1;
    }

    // Sunk, or lying on its side or upside down: nothing it drives with can bring it back.
    private bool Stranded(int i)
    {
        var v = vehicles[i]!;
        float depth = i < depths.Length && depths[i] > 0f ? depths[i] : sinkdepth;
        return v.position.Y < waterlevel - depth || v.up.Y < 0.2f;
    }

    // Broken up: its hull is hidden, or a part of its graph no longer hangs on it.
    private static bool Wrecked(Transform v)
    {
        if (!v.gameObject.activeSelf) return true;
        var c = v.GetComponent<crash>();
        if (c == null) return false;
        for (int i = 0; i < c.parts.Count; i++)
        {
            var p = c.parts[i];
            if (p == null || !p.transform.IsChildOf(v)) return true;
        }
        return false;
    }

    private void Show(bool on)
    {
        if (on == _shown) return;
        _shown = on;
        panel?.SetActive(on);
    }
}
