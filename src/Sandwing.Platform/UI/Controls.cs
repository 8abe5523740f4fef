using System.Numerics;

namespace Sandwing.Platform;

/// <summary>A UI element that takes the pointer: it receives the touch that went down on it until that touch ends.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;

    private RectTransform? _rect;
    public RectTransform rectTransform => _rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>True while a touch holds the control.</summary>
    public bool isPressed { get; internal set; }

    /// <summary>True while the pointer rests over the control, pressed or not.</summary>
    public bool isHovered { get; internal set; }

    /// <summary>How a graphic on the control shows its colour in the control's present state.</summary>
    protected internal virtual Color Tinted(Color c) => c;

    protected internal virtual void OnPointerDown(Vector2 screen) { }
    protected internal virtual void OnPointerDrag(Vector2 screen) { }
    protected internal virtual void OnPointerUp(Vector2 screen, bool inside) { }

    /// <summary>Where along the rectangle a screen point lies, 0..1 on each axis, clamped.</summary>
    protected Vector2 Normalized(Vector2 screen)
    {
        var r = rectTransform.rect;
        var l = rectTransform.ScreenToLocal(screen);
        return new(Mathx.Clamp01((l.X - r.x) / MathF.Max(1e-6f, r.width)), Mathx.Clamp01((l.Y - r.y) / MathF.Max(1e-6f, r.height)));
    }
}

/// <summary>Runs <see cref="onClick"/> when a touch goes down and comes up on it.</summary>
public sealed class Button : Selectable
{
    public EventList onClick = new();

    protected internal override void OnPointerUp(Vector2 screen, bool inside)
    {
        if (inside && interactable) onClick.Invoke(World);
    }

    /// <summary>Lighter under the pointer, darker while held, greyed when it cannot be clicked.</summary>
    protected internal override Color Tinted(Color c)
    {
        if (!interactable) return c with { r = c.r * 0.55f, g = c.g * 0.55f, b = c.b * 0.55f, a = c.a * 0.7f };
        if (isPressed) return c with { r = c.r * 0.6f, g = c.g * 0.6f, b = c.b * 0.6f };
        if (isHovered) return Color.Lerp(c, Color.White, 0.3f) with { a = c.a };
        return c;
    }

    /// <summary>What a click does, for code and keyboard shortcuts.</summary>
    public void Click()
    {
        if (interactable && CallbackGate.Admits(this, CallbackKind.Click)) onClick.Invoke(World);
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by dragging along the rectangle.
/// A change runs <see cref="onValueChanged"/>, raises <see cref="valueChanged"/> with the value, and
/// writes it to the virtual axis <see cref="axis"/> when one is named.
/// </summary>
public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public string axis = "";
    public RectTransform? handleRect;
    public RectTransform? fillRect;
    public EventList onValueChanged = new();

    private float _value;

    /// <summary>Raised with the new value after the event list ran.</summary>
    public event Action<float>? valueChanged;

    [SceneData]
    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Sets the value without running the event list.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        get => Mathx.InverseLerp(minValue, maxValue, _value);
        set => this.value = Mathx.Lerp(minValue, maxValue, value);
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        // Values written by a scene file while it loads are not changes anyone listens for.
        if (!notify || !CallbackGate.Admits(this, CallbackKind.ValueChanged)) return;
        if (axis.Length > 0) World.Input.SetAxis(axis, _value);
        onValueChanged.Invoke(World, _value);
        valueChanged?.Invoke(_value);
    }

    protected internal override void OnPointerDown(Vector2 screen) => OnPointerDrag(screen);

    protected internal override void OnPointerDrag(Vector2 screen)
    {
        if (!interactable) return;
        var n = Normalized(screen);
        float t = direction switch
        {
            SliderDirection.LeftToRight => n.X,
            SliderDirection.RightToLeft => 1f - n.X,
            SliderDirection.BottomToTop => n.Y,
            _ => 1f - n.Y,
        };
        normalizedValue = t;
    }

    protected internal override void Update() => Visuals.PlaceAlong(handleRect, fillRect, normalizedValue, direction);
}

/// <summary>On or off; a click flips it and runs <see cref="onValueChanged"/>.</summary>
public sealed class Toggle : Selectable
{
    public bool isOn = true;
    public Graphic? graphic;
    public EventList onValueChanged = new();

    protected internal override void OnPointerUp(Vector2 screen, bool inside)
    {
        if (inside && interactable) Set(!isOn);
    }

    public void Set(bool on)
    {
        if (on == isOn) return;
        isOn = on;
        onValueChanged.Invoke(World, on ? 1f : 0f);
    }

    protected internal override void LateUpdate()
    {
        if (graphic != null) graphic.enabled = isOn;
    }
}

public enum InputContentType { Standard, IntegerNumber, DecimalNumber }

/// <summary>Text typed while the field has focus; a press on it focuses it, Enter or a touch elsewhere ends the edit.</summary>
public sealed class InputField : Selectable
{
    public string text = "";
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public Text? textComponent;
    public Text? placeholder;
    public EventList onValueChanged = new();
    public EventList onEndEdit = new();

    public bool isFocused { get; internal set; }

    // On the press, not the release: keys typed while the click is still going on are meant for this field.
    protected internal override void OnPointerDown(Vector2 screen)
    {
        if (interactable) World.Ui.Focus(this);
    }

    /// <summary>Typed characters; '\b' deletes one, '\n' ends the edit. Characters the content type refuses are dropped.</summary>
    public void Type(ReadOnlySpan<char> chars)
    {
        bool changed = false;
        foreach (var c in chars)
        {
            if (c == '\n' || c == '\r') { World.Ui.Focus(null); break; }
            if (c == '\b') { if (text.Length > 0) { text = text[..^1]; changed = true; } continue; }
            if (char.IsControl(c)) continue;
            if (characterLimit > 0 && text.Length >= characterLimit) continue;
            if (!Accepts(c)) continue;
            text += c;
            changed = true;
        }
        if (changed) onValueChanged.Invoke(World);
    }

    private bool Accepts(char c) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && text.Length == 0),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && text.Length == 0) || (c == '.' && !text.Contains('.')),
        _ => true,
    };

    internal void EndEdit() => onEndEdit.Invoke(World);

    protected internal override void LateUpdate()
    {
        if (textComponent != null) textComponent.text = text + (isFocused && (World.Time.frameCount / 30) % 2 == 0 ? "|" : "");
        if (placeholder != null) placeholder.enabled = text.Length == 0 && !isFocused;
    }
}

internal static class Visuals
{
    /// <summary>Moves a handle and stretches a fill along a control by a 0..1 amount.</summary>
    public static void PlaceAlong(RectTransform? handle, RectTransform? fill, float t, SliderDirection d)
    {
        bool vertical = d is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float a = reverse ? 1f - t : t;
        if (handle != null)
        {
            var p = vertical ? new Vector2(0.5f, a) : new Vector2(a, 0.5f);
            handle.anchorMin = handle.anchorMax = p;
            if (handle.anchoredPosition != Vector2.Zero) handle.anchoredPosition = Vector2.Zero;
        }
        if (fill != null)
        {
            fill.anchorMin = reverse ? (vertical ? new Vector2(0, a) : new Vector2(a, 0)) : Vector2.Zero;
            fill.anchorMax = reverse ? Vector2.One : (vertical ? new Vector2(1, a) : new Vector2(a, 1));
            fill.sizeDelta = Vector2.Zero;
            if (fill.anchoredPosition != Vector2.Zero) fill.anchoredPosition = Vector2.Zero;
        }
    }
}
