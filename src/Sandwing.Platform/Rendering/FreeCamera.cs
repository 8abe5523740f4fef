using System.Numerics;

namespace Sandwing.Platform;

/// <summary>
/// A camera that flies: the move axes push it along its view, the throttle axis sets the speed
/// between <see cref="speed"/> and <see cref="maxSpeed"/>, the look axes or a drag that does not
/// start on the UI turn it. It never goes below <see cref="minHeight"/>, nor closer than
/// <see cref="groundClearance"/> above the colliders under it (when that is above 0).
/// </summary>
public sealed class FreeCamera : Behaviour
{
    public string moveX = "Horizontal";
    public string moveZ = "Vertical";
    public string lookX = "camx";
    public string lookY = "camy";
    public string throttleAxis = "throttle";
    public float speed = 10f;
    public float maxSpeed = 150f;
    public float lookSpeed = 60f;
    public float dragDegreesPerPixel = 0.2f;
    public float minHeight = 1f;
    public float groundClearance;

    private float _yaw, _pitch;
    private bool _dragging;
    private int _dragFinger = -1;

    public float currentSpeed { get; private set; }

    protected internal override void Start()
    {
        var e = transform.eulerAngles;
        _yaw = e.Y;
        _pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected internal override void Update()
    {
        var input = World.Input;
        float dt = World.Time.deltaTime;
        _yaw += input.GetAxis(lookX) * lookSpeed * dt;
        _pitch -= input.GetAxis(lookY) * lookSpeed * dt;
        if (input.touchCount == 1)
        {
            var t = input.GetTouch(0);
            if (t.phase == TouchPhase.Began)
            {
                _dragFinger = t.fingerId;
                _dragging = !World.Ui.IsPointerOverUi(t.position);
            }
            else if (_dragging && t.fingerId == _dragFinger && t.phase == TouchPhase.Moved)
            {
                _yaw += t.deltaPosition.X * dragDegreesPerPixel;
                _pitch -= t.deltaPosition.Y * dragDegreesPerPixel;
            }
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) _dragging = false;
        }
        _pitch = Math.Clamp(_pitch, -85f, 85f);
        transform.rotation = Rotations.Euler(_pitch, _yaw, 0f);
        currentSpeed = Mathx.Lerp(speed, maxSpeed, input.GetAxis(throttleAxis));
        var move = transform.forward * input.GetAxis(moveZ) + transform.right * input.GetAxis(moveX);
        var p = transform.position + move * currentSpeed * dt;
        if (p.Y < minHeight) p.Y = minHeight;
        if (groundClearance > 0f)
        {
            const float above = 2000f;
            var from = new Vector3(p.X, MathF.Max(p.Y, 0f) + above, p.Z);
            if (World.Physics.Raycast(from, -Vector3.UnitY, out var hit, above * 2f) && p.Y < hit.point.Y + groundClearance)
                p.Y = hit.point.Y + groundClearance;
        }
        transform.position = p;
    }
}

/// <summary>Writes a camera's speed, height and heading into a label, only when they change.</summary>
public sealed class CameraReadout : Behaviour
{
    public Text? label;
    public FreeCamera? source;
    private int _speed = int.MinValue, _alt = int.MinValue, _hdg = int.MinValue;

    protected internal override void Update()
    {
        var t = (!ReferenceEquals(source, null) ? source.transform : transform);
        int speed = (int)MathF.Round(source?.currentSpeed ?? 0f);
        int alt = (int)MathF.Round(t.position.Y);
        int hdg = (int)MathF.Round(t.eulerAngles.Y) % 360;
        if (speed == _speed && alt == _alt && hdg == _hdg) return;
        _speed = speed; _alt = alt; _hdg = hdg;
        // Written in place, as the read-out changes several times a second in flight. The numbers go in one by
        // one: the interpolated-string path boxes them until the JIT has optimised it.
        Span<char> line = stackalloc char[80];
        int n = 0;
        Put(line, ref n, "SPD ");
        speed.TryFormat(line[n..], out int w);
        n += w;
        Put(line, ref n, " m/s   ALT ");
        alt.TryFormat(line[n..], out w);
        n += w;
        Put(line, ref n, " m   HDG ");
        hdg.TryFormat(line[n..], out w, "000");
        n += w;
        label!.SetText(line[..n]);
    }

    private static void Put(Span<char> line, ref int n, string s)
    {
        s.CopyTo(line[n..]);
        n += s.Length;
    }
}
