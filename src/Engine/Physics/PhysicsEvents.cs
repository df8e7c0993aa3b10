namespace Engine;

public enum PhysicsEvent
{
    CollisionEnter, CollisionExit, CollisionStay, JointBreak, TriggerEnter, TriggerExit, TriggerStay,
    CollisionEnter2D, CollisionExit2D, CollisionStay2D, JointBreak2D, TriggerEnter2D, TriggerExit2D, TriggerStay2D,
}

/// <summary>
/// There is no physics simulation: contacts are raised on an object by whoever knows of them
/// (tests, widgets), and reach every active and enabled behaviour on it.
/// </summary>
public static class PhysicsEvents
{
    public static void Raise(SceneObject target, PhysicsEvent kind, object argument)
    {
        ArgumentNullException.ThrowIfNull(argument);
        target.ThrowIfDead();
        foreach (var c in target.Components.ToArray())
            if (c is Behaviour b && b.IsAlive) b.CallPhysics(kind, argument);
    }
}

/// <summary>A 3D contact between two colliders.</summary>
public sealed class Collision(Collider collider, Vector3 relativeVelocity)
{
    public Collider Collider { get; } = collider;
    public SceneObject SceneObject => Collider.SceneObject;
    public Vector3 RelativeVelocity { get; } = relativeVelocity;
}

/// <summary>A 2D contact between two colliders.</summary>
public sealed class Collision2D(Collider2D collider, Vector2 relativeVelocity)
{
    public Collider2D Collider { get; } = collider;
    public SceneObject SceneObject => Collider.SceneObject;
    public Vector2 RelativeVelocity { get; } = relativeVelocity;
}
