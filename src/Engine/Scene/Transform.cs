namespace Engine;

/// <summary>Place of a scene object in the tree and in space. Every object has exactly one.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Owner.RawName}' has {_children.Count} children.");
        return _children[index];
    }

    internal IReadOnlyList<Transform> Children => _children;

    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set => SetSiblingIndex(value);
    }

    private List<Transform> Siblings => _parent is not null ? _parent._children : Owner.Scene.RootTransforms;

    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnTreeChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by exact name, or a path of names separated by '/'.</summary>
    public Transform? Find(string name)
    {
        var t = this;
        foreach (var part in name.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Owner.RawName == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        ThrowIfDead();
        if (parent is not null)
        {
            parent.ThrowIfDead();
            if (parent.IsChildOf(this))
                throw new InvalidOperationException($"'{Owner.RawName}' cannot become a child of its own descendant '{parent.Owner.RawName}'.");
        }
        if (ReferenceEquals(parent, _parent)) return;
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        Siblings.Remove(this);
        _parent = parent;
        // With the parent set first, the move to the parent's scene leaves that scene's roots alone.
        if (parent is not null && !ReferenceEquals(parent.Owner.Scene, Owner.Scene))
            Owner.MoveToScene(parent.Owner.Scene);
        Siblings.Add(this);
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        OnTreeChanged();
        Owner.RefreshActiveInHierarchy();
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Detaches every child to the scene root, keeping their world placement.</summary>
    public void DetachChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    /// <summary>Detaches a child whose object is being destroyed, without touching its placement.</summary>
    internal void RemoveChildForDestroy(Transform child) => _children.Remove(child);

    internal void ClearParentForDestroy() => _parent = null;

    // Placement --------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; OnPlacementChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; OnPlacementChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; OnPlacementChanged(); }
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set { _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value); OnPlacementChanged(); }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set { _localRotation = _parent is null ? value : _parent.Rotation.Inverse * value; OnPlacementChanged(); }
    }

    public Vector3 LossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.LossyScale, _localScale);

    public Vector3 LocalEulerAngles
    {
        set => LocalRotation = Quaternion.Euler(value.X, value.Y, value.Z);
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Rotation * Vector3.Scale(LossyScale, local);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        var v = Rotation.Inverse * (world - Position);
        return new Vector3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
    }

    /// <summary>Placement changed: layout-dependent subclasses react.</summary>
    protected virtual void OnPlacementChanged() { }

    /// <summary>Parent or sibling order changed.</summary>
    protected virtual void OnTreeChanged() { }
}
