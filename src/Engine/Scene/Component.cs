namespace Engine;

/// <summary>
/// A part of a scene object. Made only through <see cref="SceneObject.AddComponent(Type)"/>,
/// which binds it to its object before any of its code runs.
/// </summary>
public abstract class Component : EngineObject
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "t_ marks a thread-static field.")]
    [ThreadStatic] private static SceneObject? t_binding;

    private readonly SceneObject _sceneObject;

    protected Component() : base(string.Empty)
    {
        _sceneObject = t_binding ?? throw new InvalidOperationException(
            $"{GetType().FullName} is a component: add it with SceneObject.AddComponent, not with new.");
        t_binding = null;
    }

    internal static T Construct<T>(SceneObject owner, Func<T> make) where T : Component
    {
        t_binding = owner;
        try { return make(); }
        finally { t_binding = null; }
    }

    /// <summary>Order of creation over the whole process: the order of every per-frame callback.</summary>
    internal long Sequence { get; } = Interlocked.Increment(ref s_sequence);

    private static long s_sequence;

    public SceneObject SceneObject
    {
        get { ThrowIfDead(); return _sceneObject; }
    }

    /// <summary>The owner without the aliveness check, for the engine's own bookkeeping.</summary>
    internal SceneObject Owner => _sceneObject;

    public Transform Transform => SceneObject.Transform;

    public override string RawName => _sceneObject.RawName;

    public override string Name
    {
        get => _sceneObject.RawName;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component[] GetComponents(Type type) => SceneObject.GetComponents(type);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public Component? GetComponentInParent(Type type, bool includeInactive = false) => SceneObject.GetComponentInParent(type, includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => SceneObject.GetComponentInChildren(type, includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        SceneObject.SendMessage(methodName, argument, options);

    internal override void DestroyNow() => _sceneObject.RemoveComponent(this);

    /// <summary>Called by the object when the component is removed or its object dies.</summary>
    internal virtual void DestroyComponent() => MarkDead();

    /// <summary>Called when the object's active-in-hierarchy flag changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }
}
