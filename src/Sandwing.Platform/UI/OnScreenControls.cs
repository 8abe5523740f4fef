using System.Numerics;

namespace Sandwing.Platform;

/// <summary>
/// A two-axis stick: dragging the handle away from the centre sets the axes in -1..1 (a unit disc
/// of radius <see cref="range"/> canvas units, or half the rectangle's smaller side when 0); letting go
/// centres it. When not held it shows whatever the axes hold, so keys and pads move the knob too.
/// </summary>
public sealed class Joystick : Selectable
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    public float range;
    public RectTransform? handle;

    /// <summary>Where the stick stands, within the unit disc: the touch's while held, else the axes'.</summary>
    public Vector2 value { get; private set; }

    // Set from a touch (and not yet let go): only then does disabling the stick release the axes.
    private bool _touchHeld;

    private float Range
    {
        get
        {
            if (range > 0) return range;
            var s = rectTransform.rect;
            return MathF.Max(1f, MathF.Min(s.width, s.height) / 2f);
        }
    }

    protected internal override void OnPointerDown(Vector2 screen) => OnPointerDrag(screen);

    protected internal override void OnPointerDrag(Vector2 screen)
    {
        if (!interactable) return;
        var r = rectTransform.rect;
        var local = rectTransform.ScreenToLocal(screen) - r.center;
        var v = local / Range;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        _touchHeld = true;
        Write(v);
    }

    protected internal override void OnPointerUp(Vector2 screen, bool inside)
    {
        _touchHeld = false;
        Write(Vector2.Zero);
    }

    protected internal override void OnDisable()
    {
        if (_touchHeld && value != Vector2.Zero) Write(Vector2.Zero);
        _touchHeld = false;
    }

    protected internal override void Update()
    {
        if (isPressed) return;
        var input = World.Input;
        var v = new Vector2(
            horizontalAxis.Length > 0 ? input.GetAxis(horizontalAxis) : 0f,
            verticalAxis.Length > 0 ? input.GetAxis(verticalAxis) : 0f);
        // Keys press both axes to 1 at once; the knob stays on the rim.
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        if (v != value) Show(v);
    }

    private void Write(Vector2 v)
    {
        if (horizontalAxis.Length > 0) World.Input.SetAxis(horizontalAxis, v.X);
        if (verticalAxis.Length > 0) World.Input.SetAxis(verticalAxis, v.Y);
        Show(v);
    }

    private void Show(Vector2 v)
    {
        value = v;
        if (handle != null)
        {
            handle.anchorMin = handle.anchorMax = new Vector2(0.5f, 0.5f);
            handle.anchoredPosition = v * Range;
        }
    }
}

/// <summary>
/// A lever (throttle): dragging sets the axis between <see cref="minValue"/> and <see cref="maxValue"/>
/// along the rectangle and it stays there when let go. When not held it shows whatever the axis holds,
/// so keyboard throttle moves it too.
/// </summary>
public sealed class Lever : Selectable
{
    public string axis = "throttle";
    public float minValue;
    public float maxValue = 1f;
    public float startValue;
    public bool vertical = true;
    public RectTransform? handle;

    public float value { get; private set; }

    protected internal override void Start()
    {
        value = startValue;
        if (axis.Length > 0 && !World.Input.AxisExists(axis)) World.Input.SetAxis(axis, value);
    }

    protected internal override void OnPointerDown(Vector2 screen) => OnPointerDrag(screen);

    protected internal override void OnPointerDrag(Vector2 screen)
    {
        if (!interactable) return;
        var n = Normalized(screen);
        value = Mathx.LerpUnclamped(minValue, maxValue, vertical ? n.Y : n.X);
        if (axis.Length > 0) World.Input.SetAxis(axis, value);
    }

    protected internal override void Update()
    {
        if (!isPressed && axis.Length > 0 && World.Input.AxisExists(axis)) value = World.Input.GetAxis(axis);
        Visuals.PlaceAlong(handle, null, Mathx.InverseLerp(minValue, maxValue, value), vertical ? SliderDirection.BottomToTop : SliderDirection.LeftToRight);
    }
}

/// <summary>A slider that springs back to <see cref="restValue"/> when let go (rudder, steering).</summary>
public sealed class CentringSlider : Selectable
{
    public string axis = "yaw";
    public float minValue = -1f;
    public float maxValue = 1f;
    public float restValue;
    public bool vertical;
    /// <summary>Units per second on the way back; 0 snaps back at once.</summary>
    public float returnSpeed;
    public RectTransform? handle;

    public float value { get; private set; }

    protected internal override void OnPointerDown(Vector2 screen) => OnPointerDrag(screen);

    protected internal override void OnPointerDrag(Vector2 screen)
    {
        if (!interactable) return;
        var n = Normalized(screen);
        Write(Mathx.LerpUnclamped(minValue, maxValue, vertical ? n.Y : n.X));
    }

    protected internal override void OnPointerUp(Vector2 screen, bool inside)
    {
        if (returnSpeed <= 0f) Write(restValue);
    }

    protected internal override void Update()
    {
        if (!isPressed && value != restValue && returnSpeed > 0f)
            Write(Mathx.MoveTowards(value, restValue, returnSpeed * World.Time.unscaledDeltaTime));
        Visuals.PlaceAlong(handle, null, Mathx.InverseLerp(minValue, maxValue, value), vertical ? SliderDirection.BottomToTop : SliderDirection.LeftToRight);
    }

    private void Write(float v)
    {
        value = v;
        if (axis.Length > 0) World.Input.SetAxis(axis, v);
    }
}

/// <summary>Holds a virtual button (and optionally an axis at 1) while a touch is on it.</summary>
public sealed class HoldButton : Selectable
{
    public string button = "";
    public string axis = "";
    public float axisValue = 1f;

    protected internal override void OnPointerDown(Vector2 screen) => Write(interactable);
    protected internal override void OnPointerUp(Vector2 screen, bool inside) => Write(false);

    protected internal override void OnDisable() => Write(false);

    private void Write(bool held)
    {
        if (button.Length > 0) World.Input.SetButton(button, held);
        if (axis.Length > 0) World.Input.SetAxis(axis, held ? axisValue : 0f);
    }
}
