namespace Platform.Java;

/// <summary>
/// An object on the Java side of the bridge: its class and the state its simulated class keeps for it.
/// Host code never sees it; it holds <see cref="JavaObject"/> handles to it.
/// </summary>
public sealed class JavaInstance(string className, object? state = null)
{
    public string ClassName { get; } = className;

    public object? State { get; } = state;

    public override string ToString() => $"{ClassName}@{System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this):x}";
}
