namespace Engine;

/// <summary>A 3D collider shape marker; <see cref="IsTrigger"/> makes contacts triggers.</summary>
public class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}

/// <summary>A 2D collider; subclasses give the shape.</summary>
public class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; }
    public Vector2 Offset { get; set; }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;
}

public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points { get; set; } = [];
}

public sealed class EdgeCollider2D : Collider2D
{
    public Vector2[] Points { get; set; } = [];
}

/// <summary>A 2D joint; a break is reported to the behaviours of its object.</summary>
public class Joint2D : Behaviour
{
    public float BreakForce { get; set; } = float.PositiveInfinity;
}
