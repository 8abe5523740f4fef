using System.Numerics;
using System.Runtime.InteropServices;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The ghost of a course's best run: records the player's vehicle while the clock runs, keeps the run
/// beside the best time in the settings store when it becomes the best, and replays the stored one as
/// a see-through vehicle. A stored run that is missing or unreadable means no ghost, never a failed course.
/// </summary>
public sealed class CourseGhost : Behaviour
{
    public checkpoints? course;
    public Transform? vehicle;
    public GameObject? ghost;
    /// <summary>Seconds between recorded poses.</summary>
    public float interval = 0.1f;

    /// <summary>
    /// Longest run kept, five minutes at ten poses a second (about 112 KB in the store): the settings
    /// file holds every course's ghost and is refused whole beyond a megabyte.
    /// </summary>
    public const int MaxSamples = 3_000;

    private readonly List<Pose> _run = [];
    private Pose[] _best = [];
    private int _bestAtStart;
    private double _next;
    private bool _done;

    [StructLayout(LayoutKind.Sequential)]
    public readonly record struct Pose(Vector3 position, Quaternion rotation);

    public static string KeyFor(string courseKey) => courseKey + ".ghost";

    /// <summary>Poses recorded so far in this run.</summary>
    public int recorded => _run.Count;

    /// <summary>Poses of the best run being replayed (0: no ghost).</summary>
    public int replaying => _best.Length;

    protected override void Start()
    {
        var key = course!.savelevelscorename;
        _bestAtStart = CourseRecords.Read(World.Settings, key);
        _best = _bestAtStart > 0 ? Decode(World.Settings.GetString(KeyFor(key))) : [];
        if (ghost != null) ghost.SetActive(_best.Length > 0);
    }

    protected override void FixedUpdate()
    {
        if (_done) return;
        var c = course!;
        if (c.timerun)
        {
            double t = World.Time.timeSinceLevelLoad;
            if (t >= _next && _run.Count < MaxSamples)
            {
                _run.Add(new Pose(vehicle!.position, vehicle.rotation));
                _next += interval;
            }
            return;
        }
        _done = true;
        // The same rule the course keeps its best time by.
        if (_bestAtStart == 0 || c.time < _bestAtStart)
            World.Settings.SetString(KeyFor(c.savelevelscorename), Encode(_run));
    }

    protected override void Update()
    {
        if (_best.Length == 0 || ghost == null) return;
        float at = World.Time.timeSinceLevelLoad / interval;
        int i = (int)MathF.Floor(at);
        if (i >= _best.Length - 1)
        {
            ghost.SetActive(false);
            return;
        }
        float f = at - i;
        var a = _best[i];
        var b = _best[i + 1];
        ghost.transform.SetPositionAndRotation(Vector3.Lerp(a.position, b.position, f), Quaternion.Slerp(a.rotation, b.rotation, f));
    }

    public static string Encode(IReadOnlyList<Pose> poses)
    {
        ArgumentNullException.ThrowIfNull(poses);
        var array = poses.ToArray();
        return Convert.ToBase64String(MemoryMarshal.AsBytes(array.AsSpan()));
    }

    /// <summary>The poses of a stored run; none for anything that is not one.</summary>
    public static Pose[] Decode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        int size = Marshal.SizeOf<Pose>();
        var bytes = new byte[text.Length];
        if (!Convert.TryFromBase64String(text, bytes, out int n) || n % size != 0 || n / size > MaxSamples) return [];
        var poses = MemoryMarshal.Cast<byte, Pose>(bytes.AsSpan(0, n)).ToArray();
        foreach (var p in poses)
        {
            var q = p.rotation;
            if (!float.IsFinite(p.position.X) || !float.IsFinite(p.position.Y) || !float.IsFinite(p.position.Z)
                || !float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)
                || MathF.Abs(q.Length() - 1f) > 0.01f)
                return [];
        }
        return poses;
    }
}
