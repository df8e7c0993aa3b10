namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// A destroyed object stays a reference that reports dead; host code that touches it
/// gets a <see cref="DeadObjectException"/> naming it.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    private string _name;

    protected EngineObject(string name)
    {
        _name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique for the life of the process.</summary>
    public int InstanceId { get; }

    public bool IsAlive { get; private set; } = true;

    /// <summary>The name without the aliveness check, for messages about dead objects.</summary>
    public virtual string RawName => _name;

    public virtual string Name
    {
        get => _name;
        set { ThrowIfDead(); _name = value ?? string.Empty; }
    }

    /// <summary>Destroys the object at the end of this frame, or once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds = 0f)
    {
        if (o is null || !o.IsAlive) return;
        Destruction.Schedule(o, delaySeconds);
    }

    /// <summary>Destroys the object now, children first.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || !o.IsAlive) return;
        Destruction.Now(o);
    }

    /// <summary>The engine's own destruction work for this kind of object.</summary>
    internal virtual void DestroyNow() => MarkDead();

    /// <summary>The engine's null test: true for null and for destroyed objects.</summary>
    public static bool IsNull(EngineObject? o) => o is null || !o.IsAlive;

    public static bool IsLive(EngineObject? o) => o is not null && o.IsAlive;

    /// <summary>
    /// Raised as an object is marked dead, after its own clean-up, so that what keeps references to objects
    /// for others (the Lua states' proxies) lets go of it at once rather than at its next sweep.
    /// </summary>
    public static event Action<EngineObject>? Died;

    /// <summary>Marks the object dead; subclasses release what they hold in <see cref="OnMarkedDead"/>.</summary>
    internal void MarkDead()
    {
        if (!IsAlive) return;
        IsAlive = false;
        OnMarkedDead();
        Died?.Invoke(this);
    }

    protected virtual void OnMarkedDead() { }

    public void ThrowIfDead()
    {
        if (!IsAlive) throw new DeadObjectException(this);
    }

    public override string ToString() => IsAlive ? $"{_name} ({GetType().Name})" : $"null ({GetType().Name} '{_name}', destroyed)";
}

public sealed class DeadObjectException(EngineObject target)
    : InvalidOperationException($"The {target.GetType().Name} '{target.RawName}' has been destroyed but is still being used.")
{
    public EngineObject Target { get; } = target;
}
