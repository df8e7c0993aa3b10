/*
 * Stores rotations as quaternions, builds them from angles, combines them and turns vectors with
 * them. Euler chains three AngleAxis results through the product operator, where the right-hand
 * factor acts first. The maths expects unit length, and nothing here renormalises a result.
 */
namespace Engine;

public struct Quaternion(float x, float y, float z, float w) : IEquatable<Quaternion>
{
    public float X = x;
    public float Y = y;
    public float Z = z;
    public float W = w;

    /// <summary>
    /// A default(Quaternion) is all zeros, which is not this no-turn rotation.
    /// </summary>
    public static Quaternion Identity => new(0, 0, 0, 1);

    /// <summary>Rotation by Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = AngleAxis(x, Vector3.Right);
        var qy = AngleAxis(y, Vector3.Up);
        var qz = AngleAxis(z, Vector3.Forward);
        return qy * qx * qz;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        axis = axis.Normalized;
        var half = degrees * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new(axis.X * s, axis.Y * s, axis.Z * s, MathF.Cos(half));
    }

    /// <summary>
    /// Negating the vector part gives the inverse only at unit length, since there is no division
    /// by the squared length.
    /// </summary>
    public readonly Quaternion Inverse => new(-X, -Y, -Z, W);

    /// <summary>Z-axis angle in degrees, 0 to 360; enough for UI rotation.</summary>
    public readonly float EulerZ
    {
        get
        {
            var siny = 2f * (W * Z + X * Y);
            var cosy = 1f - 2f * (Y * Y + Z * Z);
            var deg = MathF.Atan2(siny, cosy) * Mathf.Rad2Deg;
            // Atan2 yields -180 to 180, so negatives wrap: a 270 degree Z turn gives siny -1, cosy
            // 0, then -90, returned as 270.
            return deg < 0 ? deg + 360f : deg;
        }
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var u = new Vector3(q.X, q.Y, q.Z);
        // Two cross products replace building a matrix. For 90 degrees about Z on (1, 0, 0), t is
        // (0, 1.414, 0) and the result is (0, 1, 0).
        var t = 2f * Vector3.Cross(u, v);
        return v + q.W * t + Vector3.Cross(u, t);
    }

    public readonly bool Equals(Quaternion o) => X.Equals(o.X) && Y.Equals(o.Y) && Z.Equals(o.Z) && W.Equals(o.W);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    /// <summary>
    /// Abs makes q and -q equal, as both are the same rotation; Equals compares components and
    /// tells them apart.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W) > 1f - 1e-6f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);
    public override readonly string ToString() => $"({X:F3}, {Y:F3}, {Z:F3}, {W:F3})";
}
