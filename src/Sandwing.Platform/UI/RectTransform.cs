using System.Numerics;

namespace Sandwing.Platform;

/// <summary>
/// A UI element's rectangle: anchors in its parent's rectangle (0..1), a pivot (0..1 of its own
/// size), a size delta and an anchored position (the pivot's offset from the anchor point). Layout
/// writes the object's local position, so on an overlay canvas the world position of an element is
/// its pivot's screen position in pixels from the bottom-left. Code that moves the transform moves
/// the element; the next layout keeps that offset.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);

    private Vector2 _anchoredPosition;
    private bool _placed;
    private Vector3 _written;
    private Vector2 _parentSize, _parentMin;

    [SceneData]
    public Vector2 anchoredPosition
    {
        get
        {
            SyncFromTransform();
            return _anchoredPosition;
        }
        set
        {
            _anchoredPosition = value;
            if (_placed) Place();
        }
    }

    /// <summary>Size in the parent's units, as of the last layout.</summary>
    public Vector2 size => _parentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The rectangle in the element's own space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    public void SetSizeWithCurrentAnchors(bool horizontal, float value)
    {
        var s = _parentSize * (anchorMax - anchorMin);
        if (horizontal) sizeDelta.X = value - s.X;
        else sizeDelta.Y = value - s.Y;
    }

    private Vector2 AnchorPoint(Vector2 parentSize, Vector2 parentMin)
    {
        var aMin = parentMin + parentSize * anchorMin;
        var aMax = parentMin + parentSize * anchorMax;
        return aMin + (aMax - aMin) * pivot;
    }

    /// <summary>If code moved the transform since the last layout, that move becomes the new anchored position.</summary>
    private void SyncFromTransform()
    {
        if (!_placed) return;
        var lp = transform.localPosition;
        if (lp == _written) return;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorPoint(_parentSize, _parentMin);
        _written = lp;
    }

    /// <summary>Places the element in a parent rectangle of <paramref name="parentSize"/> whose lower-left is at <paramref name="parentMin"/> (parent space).</summary>
    internal void Layout(Vector2 parentSize, Vector2 parentMin)
    {
        SyncFromTransform();
        _parentSize = parentSize;
        _parentMin = parentMin;
        _placed = true;
        Place();
    }

    private void Place()
    {
        var p = AnchorPoint(_parentSize, _parentMin) + _anchoredPosition;
        var lp = transform.localPosition;
        var target = new Vector3(p.X, p.Y, lp.Z);
        if (target != lp) transform.localPosition = target;
        _written = target;
    }

    /// <summary>Corners in world (screen) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
    }

    /// <summary>Whether a screen point (pixels from the bottom-left) lies on the rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var local = transform.InverseTransformPoint(new Vector3(screen, transform.position.Z));
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>A screen point in the element's own space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var local = transform.InverseTransformPoint(new Vector3(screen, transform.position.Z));
        return new Vector2(local.X, local.Y);
    }
}
