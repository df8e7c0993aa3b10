/*
 * A plain holder of four floats with value equality and no arithmetic.
 */
namespace Engine;

public struct Vector4(float x, float y, float z, float w) : IEquatable<Vector4>
{
    public float X = x;
    public float Y = y;
    public float Z = z;
    public float W = w;

    public static Vector4 Zero => new(0, 0, 0, 0);

    public readonly bool Equals(Vector4 o) => X.Equals(o.X) && Y.Equals(o.Y) && Z.Equals(o.Z) && W.Equals(o.W);
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    /// <summary>
    /// Exact, unlike the tolerant == of Vector2 and Vector3, so it agrees with GetHashCode; a
    /// difference in the last bit makes two values unequal.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);
    public override readonly string ToString() => $"({X:F2}, {Y:F2}, {Z:F2}, {W:F2})";
}
