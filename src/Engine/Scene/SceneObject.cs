namespace Engine;

/// <summary>An object of the scene tree: a name, a tag, an active flag, a transform and its components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public SceneObject(string name) : this(name, rect: false) { }

    private SceneObject(string name, bool rect) : base(name ?? string.Empty)
    {
        Scene = SceneManager.ActiveScene;
        Transform = rect
            ? Component.Construct(this, static () => new RectTransform())
            : Component.Construct(this, static () => new Transform());
        _components.Add(Transform);
        Scene.RootTransforms.Add(Transform);
        _activeInHierarchy = true;
    }

    /// <summary>A new root object whose transform is a rectangle transform, for UI.</summary>
    public static SceneObject CreateWithRect(string name) => new(name, rect: true);

    public Transform Transform { get; }

    public Scene Scene { get; private set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => IsAlive && _activeInHierarchy;

    public void SetActive(bool value)
    {
        ThrowIfDead();
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent is null || parent.Owner._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Components first, then children, as they appear.
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsAlive) c.OnHierarchyActiveChanged(now);
            if (!IsAlive) return;
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].Owner.RefreshActiveInHierarchy();
    }

    // Components -------------------------------------------------------------

    /// <summary>Adds a component of that class. A class that is not a component logs an error and gives null.</summary>
    public Component? AddComponent(Type type)
    {
        ThrowIfDead();
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            Log.Error($"AddComponent asking for invalid type '{type.FullName}': it is not a component that can be added.");
            return null;
        }
        var component = Component.Construct(this, type);
        _components.Add(component);
        if (_activeInHierarchy && component is Behaviour b)
        {
            b.RunAwake();
            if (b.IsAlive && b.Enabled && _activeInHierarchy) b.OnHierarchyActiveChanged(true);
        }
        return component;
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T))!;

    public T GetOrAddComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (c.IsAlive && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c.IsAlive && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public Component[] GetComponents(Type type) => _components.Where(c => c.IsAlive && type.IsInstanceOfType(c)).ToArray();

    public T[] GetComponents<T>() where T : class => _components.Where(c => c.IsAlive).OfType<T>().ToArray();

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>On this object or the nearest ancestor (active objects only, unless asked).</summary>
    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.Owner;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        GetComponentInParent(typeof(T), includeInactive) as T;

    /// <summary>On this object or a descendant, depth first (active objects only, unless asked).</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var c = GetComponent(type);
        if (c is not null) return c;
        foreach (var child in Transform.Children)
        {
            c = child.Owner.GetComponentInChildren(type, includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentInChildren(typeof(T), includeInactive) as T;

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(typeof(T), includeInactive, found);
        return found.ToArray();
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var found = new List<Component>();
        CollectInChildren(type, includeInactive, found);
        return found.ToArray();
    }

    private void CollectInChildren<T>(Type type, bool includeInactive, List<T> found) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c.IsAlive && type.IsInstanceOfType(c)) found.Add((T)(object)c);
        foreach (var child in Transform.Children) child.Owner.CollectInChildren(type, includeInactive, found);
    }

    /// <summary>Every descendant, inactive ones included, depth first, without this object.</summary>
    public IEnumerable<SceneObject> Descendants()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            yield return child.Owner;
            foreach (var d in child.Owner.Descendants()) yield return d;
        }
    }

    /// <summary>Calls the method of that name on every component of this object that has one.</summary>
    public void SendMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ThrowIfDead();
        if (!SceneMessages.Deliver(this, methodName, argument) && options == SendMessageOptions.RequireReceiver)
            Log.Error($"SendMessage {methodName} has no receiver on '{RawName}'!");
    }

    /// <summary>The first active object of that name in the loaded scenes.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.RootTransforms)
            {
                var hit = FindActive(root.Owner, name);
                if (hit is not null) return hit;
            }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.RawName == name) return o;
        foreach (var c in o.Transform.Children)
        {
            var hit = FindActive(c.Owner, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    internal void MoveToScene(Scene scene)
    {
        if (ReferenceEquals(scene, Scene)) return;
        if (Transform.Parent is null) Scene.RootTransforms.Remove(Transform);
        SetSceneRecursive(scene);
        if (Transform.Parent is null) scene.RootTransforms.Add(Transform);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.Owner.SetSceneRecursive(scene);
    }

    // Destruction ------------------------------------------------------------

    internal override void DestroyNow()
    {
        if (!IsAlive) return;
        // Children first, then this object's own components in the order they were added.
        var children = Transform.Children;
        while (children.Count > 0)
        {
            var child = children[^1].Owner;
            child.DestroyNow();
        }
        for (var i = 1; i < _components.Count; i++)
            if (_components[i].IsAlive) _components[i].DestroyComponent();
        _activeInHierarchy = false;
        var parent = Transform.Parent;
        if (parent is not null) parent.RemoveChildForDestroy(Transform);
        else Scene.RootTransforms.Remove(Transform);
        Transform.ClearParentForDestroy();
        Transform.DestroyComponent();
        MarkDead();
    }

    /// <summary>Removes one component now (the transform cannot be removed).</summary>
    internal void RemoveComponent(Component c)
    {
        if (c is Transform)
            throw new InvalidOperationException($"The transform of '{RawName}' cannot be destroyed on its own; destroy the object.");
        c.DestroyComponent();
        _components.Remove(c);
    }
}
