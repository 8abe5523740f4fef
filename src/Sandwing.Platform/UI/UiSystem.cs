using System.Numerics;

namespace Sandwing.Platform;

/// <summary>One element to draw, in drawing order, with its tree's alpha.</summary>
public readonly record struct UiDrawItem(Graphic graphic, Canvas canvas, float alpha);

/// <summary>
/// A world's UI work each frame: lays out every canvas for the screen size, lists what to draw in
/// order, and hands touches to the controls they went down on. Canvases call <see cref="Tick"/> from
/// their update; it runs once a frame however many canvases there are.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    private readonly List<UiDrawItem> _draw = [];
    private readonly List<Selectable> _selectables = [];
    private (int finger, Selectable control)[] _captures = new (int, Selectable)[10];
    private int _captureCount;
    private int _lastFrame = -1;
    private InputField? _focused;
    private Selectable? _hovered;
    private readonly char[] _queued = new char[256];
    private int _queuedCount;

    internal UiSystem(World world) { _world = world; }

    /// <summary>Everything drawn this frame, back to front.</summary>
    public IReadOnlyList<UiDrawItem> drawList => _draw;
    internal List<UiDrawItem> DrawListRaw => _draw;

    public InputField? focused => _focused;

    public void Tick()
    {
        if (_lastFrame == _world.Time.frameCount) return;
        _lastFrame = _world.Time.frameCount;
        Layout();
        HandleTouches();
        DeliverQueuedText();
        Hover();
    }

    /// <summary>Marks the control under the pointer; a pointer that is not known (touch screens) hovers nothing.</summary>
    private void Hover()
    {
        var s = _world.Input.pointer is { } p ? ControlAt(p) : null;
        if (ReferenceEquals(s, _hovered)) return;
        if (!ReferenceEquals(_hovered, null)) _hovered.isHovered = false;
        _hovered = s;
        if (!ReferenceEquals(s, null)) s.isHovered = true;
    }

    /// <summary>Lays out every canvas for the current screen and rebuilds the draw list.</summary>
    public void Layout()
    {
        var screen = _world.Screen;
        _world.Registry<Canvas>().CopyTo(_canvases);
        // Stable insertion sort by sorting order: keeps hierarchy order among equals, no allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _draw.Clear();
        _selectables.Clear();
        foreach (var canvas in _canvases)
        {
            // A canvas inside another canvas's tree is laid out as part of that tree.
            if (canvas.transform.parent?.gameObject.GetComponentInParent<Canvas>() != null) continue;
            canvas.LayoutRoot(screen.width, screen.height);
            var rt = canvas.GetComponent<RectTransform>()!;
            Walk(canvas, canvas.transform, rt, 1f, true);
        }
    }

    private void Walk(Canvas canvas, Transform t, RectTransform rt, float alpha, bool interactable)
    {
        var go = t.gameObject;
        var group = go.GetComponent<CanvasGroup>();
        bool blocks = true;
        if (group != null && group.enabled)
        {
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            interactable &= group.interactable;
            blocks = group.blocksRaycasts;
        }
        var g = go.GetComponent<Graphic>();
        var sel = go.GetComponent<Selectable>();
        if (g != null && g.enabled)
        {
            g.effectiveAlpha = alpha;
            g.control = sel;
            _draw.Add(new UiDrawItem(g, canvas, alpha));
        }
        if (sel != null && sel.enabled && interactable && blocks) _selectables.Add(sel);
        var size = rt.size;
        var min = rt.rect.min;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.gameObject.activeSelf) continue;
            var crt = child.gameObject.GetComponent<RectTransform>();
            if (crt == null) continue;
            crt.Layout(size, min);
            Walk(canvas, child, crt, alpha, interactable);
        }
    }

    /// <summary>
    /// The top-most element under a screen point (pixels from the bottom-left) that takes ray casts,
    /// or null. Elements under a group that does not block ray casts are passed through.
    /// </summary>
    public Graphic? Raycast(Vector2 screen)
    {
        if (_lastFrame < 0) Layout();
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            var g = _draw[i].graphic;
            if (!g.raycastTarget || g.isDestroyed || !g.isActiveAndEnabled || !BlocksRaycasts(g.transform)) continue;
            if (g.rectTransform.ContainsScreenPoint(screen)) return g;
        }
        return null;
    }

    /// <summary>Whether a screen point lies on any UI element that takes ray casts.</summary>
    public bool IsPointerOverUi(Vector2 screen) => Raycast(screen) != null;

    private static bool BlocksRaycasts(Transform t)
    {
        for (var p = t; !ReferenceEquals(p, null); p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled)
            {
                if (!g.blocksRaycasts) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    private Selectable? ControlAt(Vector2 screen)
    {
        var g = Raycast(screen);
        for (var t = g?.transform; !ReferenceEquals(t, null); t = t.parent)
        {
            var s = t.gameObject.GetComponent<Selectable>();
            if (s != null && CallbackGate.Admits(s, CallbackKind.PointerDown) && _selectables.Contains(s)) return s;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private void HandleTouches()
    {
        var input = _world.Input;
        // Touches that vanished without an end phase release their controls.
        for (int i = _captureCount - 1; i >= 0; i--)
        {
            bool present = false;
            for (int k = 0; k < input.touchCount; k++) if (input.GetTouch(k).fingerId == _captures[i].finger) present = true;
            if (!present) Release(i, Vector2.Zero, false);
        }
        for (int k = 0; k < input.touchCount; k++)
        {
            var touch = input.GetTouch(k);
            int ci = FindCapture(touch.fingerId);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                {
                    if (ci >= 0) Release(ci, touch.position, false);
                    var s = ControlAt(touch.position);
                    if (s is not InputField && !ReferenceEquals(_focused, null)) Focus(null);
                    if (s == null) break;
                    if (_captureCount == _captures.Length) Array.Resize(ref _captures, _captures.Length * 2);
                    _captures[_captureCount++] = (touch.fingerId, s);
                    s.isPressed = true;
                    Guard(s, "OnPointerDown", () => s.OnPointerDown(touch.position));
                    break;
                }
                case TouchPhase.Moved or TouchPhase.Stationary:
                    if (ci >= 0 && touch.phase == TouchPhase.Moved)
                    {
                        var s = _captures[ci].control;
                        if (CallbackGate.Admits(s, CallbackKind.PointerDrag)) DragGuarded(s, touch.position);
                    }
                    break;
                default:
                    if (ci >= 0)
                    {
                        var s = _captures[ci].control;
                        Release(ci, touch.position, s.isActiveAndEnabled && s.rectTransform.ContainsScreenPoint(touch.position));
                    }
                    break;
            }
        }
    }

    private void DragGuarded(Selectable s, Vector2 p)
    {
        try { s.OnPointerDrag(p); }
        catch (Exception e) { _world.ReportException(s, "OnPointerDrag", e); }
    }

    private void Guard(Selectable s, string what, Action a)
    {
        try { a(); }
        catch (Exception e) { _world.ReportException(s, what, e); }
    }

    private int FindCapture(int finger)
    {
        for (int i = 0; i < _captureCount; i++) if (_captures[i].finger == finger) return i;
        return -1;
    }

    private void Release(int index, Vector2 p, bool inside)
    {
        var s = _captures[index].control;
        _captures[index] = _captures[--_captureCount];
        s.isPressed = false;
        if (!CallbackGate.Admits(s, CallbackKind.PointerUp)) return;
        try { s.OnPointerUp(p, inside); }
        catch (Exception e) { _world.ReportException(s, "OnPointerUp", e); }
    }

    /// <summary>Gives keyboard focus to a text field (null: none); the field that loses it ends its edit.</summary>
    public void Focus(InputField? field)
    {
        if (ReferenceEquals(field, _focused)) return;
        var old = _focused;
        _focused = field;
        if (!ReferenceEquals(old, null))
        {
            old.isFocused = false;
            if (CallbackGate.Admits(old, CallbackKind.EndEdit)) old.EndEdit();
        }
        if (!ReferenceEquals(field, null)) field.isFocused = true;
    }

    /// <summary>Typed characters from the keyboard go to the focused field.</summary>
    public void TypeText(ReadOnlySpan<char> chars)
    {
        if (_focused != null && CallbackGate.Admits(_focused, CallbackKind.TextInput)) _focused.Type(chars);
    }

    /// <summary>
    /// Characters a device read before the frame: they go to the field focused once this frame's
    /// touches are handled, so a click on a field and the keys typed right after it in the same slow
    /// frame land in that field, not in the one focused before or nowhere.
    /// </summary>
    public void QueueText(ReadOnlySpan<char> chars)
    {
        int n = Math.Min(chars.Length, _queued.Length - _queuedCount);
        chars[..n].CopyTo(_queued.AsSpan(_queuedCount));
        _queuedCount += n;
    }

    private void DeliverQueuedText()
    {
        if (_queuedCount == 0) return;
        int n = _queuedCount;
        _queuedCount = 0;
        TypeText(_queued.AsSpan(0, n));
    }
}
