using System.Numerics;

namespace Inkblade.Engine;

/// <summary>
/// Position, rotation (degrees about z), a yaw angle (degrees; 180 turns a figure to face left) and scale,
/// with a parent and ordered children. World values are cached and invalidated down the tree.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Transform? _parent;
    Vector2 _localPosition;
    float _localRotation;
    float _yaw;
    Vector2 _localScale = Vector2.One;
    Matrix3x2 _world = Matrix3x2.Identity;
    bool _dirty = true;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public string Name => GameObject.Name;
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Room for <paramref name="count"/> children, made now: a holder that takes many objects for a moment (a pool's
    /// parking, a fighter's effects) grows nothing when they come.
    /// </summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Bumped whenever this transform or an ancestor moves; lets caches notice cheaply.</summary>
    public int Version { get; private set; }

    public Vector2 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public float LocalRotation { get => _localRotation; set { _localRotation = value; MarkDirty(); } }
    public Vector2 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Turn about the vertical axis, seen edge-on: it narrows x by cos(yaw), so 180 mirrors.</summary>
    public float Yaw { get => _yaw; set { _yaw = value; MarkDirty(); } }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            // unturned, as nearly every interface element and many bones are: the same matrix without the
            // rotation's trigonometry and the two products
            if (_localRotation == 0f && _yaw == 0f)
                return new Matrix3x2(_localScale.X, 0f, 0f, _localScale.Y, _localPosition.X, _localPosition.Y);
            float yawFactor = MathF.Cos(_yaw * (MathF.PI / 180f));
            return Matrix3x2.CreateScale(_localScale.X * yawFactor, _localScale.Y)
                 * Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f))
                 * Matrix3x2.CreateTranslation(_localPosition);
        }
    }

    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (_dirty)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _dirty = false;
            }
            return _world;
        }
    }

    public Vector2 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees (sum of the chain; mirrored parents are not unwound).</summary>
    public float Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation + _localRotation;
        set => LocalRotation = _parent == null ? value : value - _parent.Rotation;
    }

    public Vector2 LossyScale
    {
        get
        {
            var m = WorldMatrix;
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            if (m.GetDeterminant() < 0) sx = -sx;
            return new Vector2(sx, sy);
        }
    }

    /// <summary>True when the chain mirrors x (negative scale or a yaw past 90 degrees).</summary>
    public bool IsMirrored => WorldMatrix.GetDeterminant() < 0;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);
    public Vector2 TransformVector(Vector2 local) => Vector2.TransformNormal(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        return Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : world - WorldMatrix.Translation;
    }

    public void Translate(Vector2 delta) => Position = Position + delta;

    void MarkDirty()
    {
        _dirty = true;
        Version++;
        GameObject.Runtime.Scene.TransformEpoch++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    // ---- hierarchy ----

    public void SetParent(Transform? parent, bool worldPositionStays = true) => SetParent(parent, -1, worldPositionStays);

    /// <summary>Re-parents at a sibling index (-1 appends). Refuses cycles.</summary>
    public void SetParent(Transform? parent, int siblingIndex, bool worldPositionStays = true)
    {
        if (parent != null && (parent == this || parent.IsChildOf(this)))
        {
            Log.Error($"SetParent refused: '{Name}' cannot go under its own descendant '{parent.Name}'");
            return;
        }
        if (parent != null && parent.GameObject.IsDestroyed)
        {
            // nothing would ever destroy it there: it would linger unseen for good
            Log.Error($"SetParent refused: '{Name}' cannot go under destroyed '{parent.Name}'");
            return;
        }
        if (parent == _parent)
        {
            if (siblingIndex >= 0) SetSiblingIndex(siblingIndex);
            return;
        }
        Vector2 worldPos = Position;
        float worldRot = Rotation;
        _parent?._children.Remove(this);
        _parent = parent;
        if (parent != null)
        {
            if (siblingIndex < 0 || siblingIndex >= parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(siblingIndex, this);
        }
        if (worldPositionStays)
        {
            _dirty = true;
            Position = worldPos;
            Rotation = worldRot;
        }
        MarkDirty();
        GameObject.OnParentChanged();
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = _parent; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent == null ? GameObject.Runtime.Scene.RootIndexOf(GameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Hand").</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < cur!._children.Count; i++)
                if (cur._children[i].Name == part) { next = cur._children[i]; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search for a descendant with the given name.</summary>
    public Transform? FindDeep(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    internal void CopyChildrenTo(Transform[] into) => _children.CopyTo(into);

    internal void DetachAllForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}
