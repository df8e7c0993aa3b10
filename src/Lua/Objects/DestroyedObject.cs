using Engine;

namespace LuaBinding.Objects;

/// <summary>
/// Stands in a proxy's slot once the clean-up found its engine object destroyed, so the store no longer
/// keeps the dead object alive. Members called on it fail like on the dead object itself.
/// </summary>
internal sealed class DestroyedObject(EngineObject target)
{
    public string TypeName { get; } = target.GetType().Name;

    public string Name { get; } = target.RawName;

    public WeakReference<EngineObject> Target { get; } = new(target);

    public InvalidOperationException Error() =>
        new($"The {TypeName} '{Name}' has been destroyed but is still being used.");

    public override string ToString() => $"null ({TypeName} '{Name}', destroyed)";
}
