/*
 * Supplies the behaviours that tests attach to scene objects: one that writes its callbacks into a
 * list, one that does nothing, and two that throw on purpose so that error handling can be
 * observed.
 */
using Engine;

namespace Engine.Tests.Scene;

/// <summary>A behaviour that records its callbacks into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Shared by all probes, so the order across objects can be compared. Tests must clear it
    /// before they rely on its content.
    /// </summary>
    public static readonly List<string> Journal = new();

    public string Label => Name;

    /// <summary>
    /// Runs after the Awake entry is written, so whatever it triggers is recorded later. It has to
    /// be set before Awake runs, for example while the object is inactive.
    /// </summary>
    public Action? OnAwakeDo { get; set; }

    protected override void Awake() { Journal.Add($"{Label}.Awake"); OnAwakeDo?.Invoke(); }
    protected override void OnEnable() => Journal.Add($"{Label}.OnEnable");
    protected override void Start() => Journal.Add($"{Label}.Start");
    protected override void Update() => Journal.Add($"{Label}.Update");
    protected override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");
    protected override void FixedUpdate() => Journal.Add($"{Label}.FixedUpdate");
    protected override void OnDisable() => Journal.Add($"{Label}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
}

public class Idle : Behaviour;

public class ThrowingAwake : Behaviour
{
    protected override void Awake() => throw new InvalidOperationException("awake failed");
}

public class ThrowingUpdate : Behaviour
{
    protected override void Update() => throw new InvalidOperationException("update failed");
}
