/*
 * A two-component float vector with the usual arithmetic, also used for points and sizes. Lengths,
 * distances and normalising all build on Magnitude. The == operator allows a small tolerance while
 * Equals and GetHashCode are exact, so hashed collections can separate values that == calls equal.
 */
namespace Engine;

public struct Vector2(float x, float y) : IEquatable<Vector2>
{
    public float X = x;
    public float Y = y;

    public static Vector2 Zero => new(0, 0);
    public static Vector2 One => new(1, 1);
    public static Vector2 Up => new(0, 1);
    public static Vector2 Right => new(1, 0);

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y);
    public readonly float SqrMagnitude => X * X + Y * Y;
    /// <summary>
    /// Lengths up to 1e-5 return Zero, which avoids dividing by zero or blowing up rounding noise.
    /// </summary>
    public readonly Vector2 Normalized { get { var m = Magnitude; return m > 1e-5f ? this / m : Zero; } }

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;
    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;
    /// <summary>
    /// With t clamped the result stays between a and b: from 2 to 6, t 0.25 gives 3 and t 1.5 gives
    /// 6.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t); }
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.X * d, a.Y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.X * d, a.Y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.X / d, a.Y / d);
    /// <summary>
    /// The limit is on the squared length, so it means a distance below 1e-5.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < 1e-10f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0);
    /// <summary>
    /// This conversion is implicit and drops Z silently, so a round trip through Vector2 returns
    /// with Z at 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.X, v.Y);

    public readonly bool Equals(Vector2 other) => X.Equals(other.X) && Y.Equals(other.Y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => $"({X:F2}, {Y:F2})";
}
