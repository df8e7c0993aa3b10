namespace Engine;

/// <summary>
/// A transform's local-to-world mapping taken once, so many points can be mapped without walking the
/// parents for each one. The mapping is affine, like <see cref="Transform.TransformPoint"/>.
/// </summary>
internal readonly struct Placement
{
    private readonly Vector3 _origin;
    private readonly Vector3 _x;
    private readonly Vector3 _y;
    private readonly Vector3 _z;

    private Placement(Vector3 origin, Vector3 x, Vector3 y, Vector3 z, Vector3 forward)
    {
        _origin = origin;
        _x = x;
        _y = y;
        _z = z;
        Forward = forward;
    }

    public static Placement Of(Transform t)
    {
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        return new Placement(t.Position, rotation * new Vector3(scale.X, 0, 0), rotation * new Vector3(0, scale.Y, 0), rotation * new Vector3(0, 0, scale.Z), rotation * Vector3.Forward);
    }

    public Vector3 Apply(Vector3 local) => _origin + _x * local.X + _y * local.Y + _z * local.Z;

    /// <summary>The world direction of the local forward axis: a graphic faces the other way.</summary>
    public Vector3 Forward { get; }
}
