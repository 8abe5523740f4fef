/*
 * Keeps an object's pose relative to its parent and derives the world pose from it on demand.
 * Setters store local values and call MarkDirty, which flags the branch below; world getters call
 * Refresh, which first refreshes the parent and then rebuilds this cache. World-space setters
 * convert through the parent's current pose into local values. SetParent keeps the parent link,
 * the sibling lists and the world's root list in step, then marks the branch dirty and tells the
 * world.
 */
using System.Numerics;

namespace Sandwing.Platform;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of an object relative to its parent, and its place in the hierarchy.</summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// In sibling order. A transform is either in its parent's list or in the world's root list,
    /// and SetParent moves it between them.
    /// </summary>
    internal readonly List<Transform> _children = new(2);

    // World pose cache; a dirty parent implies dirty children.
    private bool _dirty = true;
    /// <summary>
    /// Separate from _dirty because the matrix is inverted only when worldToLocalMatrix is read.
    /// </summary>
    private bool _inverseDirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;

    /// <summary>Set whenever this transform or an ancestor moves; whoever watches it clears it.</summary>
    public bool hasChanged
    {
        get => _hasChanged;
        set
        {
            _hasChanged = value;
            if (value) return;
            // An ancestor's mark promises that hasChanged is set on everything below it, which no
            // longer holds. If the marks stayed, a moving body that was still dirty would return
            // early from MarkDirty, and a wing whose flag was just cleared would not be flagged
            // again.
            for (var t = this; !ReferenceEquals(t, null); t = t._parent) t._subtreeMarked = false;
        }
    }

    private bool _hasChanged = true;
    // This transform and all below it are dirty with hasChanged set: marking it again changes nothing.
    private bool _subtreeMarked;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (!ReferenceEquals(t._parent, null)) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public string path
    {
        get
        {
            if (ReferenceEquals(_parent, null)) return gameObject.name;
            return _parent.path + "/" + gameObject.name;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Kept at unit length because Refresh builds the matrix from it; a zero quaternion cannot
        // be normalized.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => localRotation = Rotations.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _position; }
        // Under an unrotated parent at (10,0,0) with scale 2, setting (14,0,0) stores the local
        // position (2,0,0).
        set => localPosition = ReferenceEquals(_parent, null) ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _rotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left.
        set => localRotation = ReferenceEquals(_parent, null) ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Rotations.Euler(value);
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            if (_inverseDirty)
            {
                // A scale of 0 on an axis has no inverse; with the identity instead,
                // InverseTransformPoint returns its input unchanged.
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotations.LookRotation(value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        // Worked out from the given direction alone, so the previous twist around that axis is not
        // kept.
        set => rotation = Rotations.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Rotations.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>
    /// Converts both values against the same parent pose and marks the branch once instead of
    /// twice.
    /// </summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        if (ReferenceEquals(_parent, null))
        {
            _localPosition = p;
            _localRotation = Quaternion.Normalize(r);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(p);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * r);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        _localPosition = p;
        _localRotation = Quaternion.Normalize(r);
        MarkDirty();
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions only rotation, vectors rotation and
    /// scale. For an unrotated transform at (5,0,0) with scale 2, (1,0,0) becomes (7,0,0), (1,0,0)
    /// and (2,0,0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Rotations.Rotate(rotation, d);
    public Vector3 InverseTransformDirection(Vector3 d) => Rotations.Rotate(Quaternion.Conjugate(rotation), d);
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Rotations.Euler(eulers);
        // Multiplying on the right turns about the object's own axes; on the left, as below, about
        // the world's.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        var p = position;
        // The offset from the point is turned along with the object: half a turn about Y around
        // the origin takes (2,0,0) to (-2,0,0).
        SetPositionAndRotation(point + Vector3.Transform(p - point, q), q * rotation);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        // Closer than about 1e-6 there is no usable direction, so the rotation is left alone.
        if (d.LengthSquared() > 1e-12f) rotation = Rotations.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public Transform? Find(string childPath)
    {
        // Takes the first child with each name and does not go back: if two children are called
        // Wing and only the second has a Tip, "Wing/Tip" gives null. An empty path returns this
        // transform.
        var t = this;
        foreach (var part in childPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (ReferenceEquals(next, null)) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as its own child; SetParent relies on that to
        // refuse parenting to itself.
        for (var t = this; !ReferenceEquals(t, null); t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => ReferenceEquals(_parent, null) ? World.RootIndex(this) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = ReferenceEquals(_parent, null) ? World.RootList : _parent._children;
        list.Remove(this);
        // Clamped after the removal: moving A in [A, B, C] to 5 clamps to 2 and gives [B, C, A].
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void DetachChildren()
    {
        // Backwards, because SetParent removes each child from this list.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: the scene root).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        // Both checks come before any change, so a refused call leaves the hierarchy as it was.
        if (!ReferenceEquals(newParent, null) && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent {path} under its own descendant {newParent.path}");
        if (!ReferenceEquals(newParent, null) && !ReferenceEquals(newParent.World, World))
            throw new InvalidOperationException("cannot parent across worlds");

        Vector3 p = default, s = default;
        Quaternion r = default;
        // Read while the old parent is still linked, since these getters go through it.
        if (worldPositionStays) { p = position; r = rotation; s = lossyScale; }

        if (ReferenceEquals(_parent, null)) World.UnregisterRoot(this);
        else _parent._children.Remove(this);
        _parent = newParent;
        if (ReferenceEquals(newParent, null)) World.RegisterRoot(this);
        else newParent._children.Add(this);

        if (worldPositionStays)
        {
            if (ReferenceEquals(newParent, null))
            {
                _localPosition = p;
                _localRotation = r;
                _localScale = s;
            }
            else
            {
                _localPosition = newParent.InverseTransformPoint(p);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * r);
                var ps = newParent.lossyScale;
                _localScale = new Vector3(Div(s.X, ps.X), Div(s.Y, ps.Y), Div(s.Z, ps.Z));
            }
        }
        // Needed even when the local values stay the same, because the new parent gives them
        // another world pose. It comes before the world is told, so getters called from there
        // rebuild the pose.
        MarkDirty();
        World.OnParentChanged(this);
    }

    /// <summary>
    /// A parent scale of almost 0 cannot be divided out, so the world scale is kept instead of
    /// becoming infinite.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// The early return needs both flags: _dirty says the cached poses below are stale,
    /// _subtreeMarked that hasChanged is set below as well.
    /// </summary>
    private void MarkDirty()
    {
        // A vehicle's body moves many times a step, and each time walking all its parts was a tenth of the step.
        if (_dirty && _subtreeMarked) return;
        _dirty = true;
        _inverseDirty = true;
        _hasChanged = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
        _subtreeMarked = true;
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        // Written straight into the matrix, so the object's own scale and rotation do not affect
        // its position.
        local.Translation = _localPosition;
        if (ReferenceEquals(_parent, null))
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
            _localToWorld = local;
        }
        else
        {
            // The lines below read the parent's cached fields directly. This also keeps the
            // ancestors of a clean transform clean, which MarkDirty's shortcut depends on.
            _parent.Refresh();
            // Row-vector order, local first: local (1,0,0) under an unrotated parent at (10,0,0)
            // with scale 2 lands at (12,0,0).
            _localToWorld = local * _parent._localToWorld;
            _position = _localToWorld.Translation;
            _rotation = Quaternion.Normalize(_parent._rotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
    }
}
