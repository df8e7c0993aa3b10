using Engine;

namespace Platform.Packages.PageCurl;

/// <summary>A corner of a page polygon in the book's local space, with its texture coordinate and colour.</summary>
internal readonly record struct BookVertex(Vector2 Position, Vector2 Uv, Color32 Color);

/// <summary>Convex polygons cut by straight lines, the way a fold cuts a page; results go into lists the caller keeps.</summary>
internal static class BookPolygon
{
    /// <summary>Fills <paramref name="result"/> with the part of a convex polygon where dot(p, normal) - offset ≥ 0 (or ≤ 0 when <paramref name="keepBelow"/>).</summary>
    public static void Clip(List<Vector2> polygon, Vector2 normal, float offset, bool keepBelow, List<Vector2> result)
    {
        result.Clear();
        var sign = keepBelow ? -1f : 1f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            var da = sign * (Vector2.Dot(a, normal) - offset);
            var db = sign * (Vector2.Dot(b, normal) - offset);
            if (da >= 0) result.Add(a);
            if (da >= 0 != db >= 0) result.Add(a + (b - a) * (da / (da - db)));
        }
    }

    /// <summary>Fills <paramref name="result"/> with the rectangle's corners counter-clockwise from the bottom-left.</summary>
    public static void Rectangle(float xMin, float yMin, float xMax, float yMax, List<Vector2> result)
    {
        result.Clear();
        result.Add(new Vector2(xMin, yMin));
        result.Add(new Vector2(xMax, yMin));
        result.Add(new Vector2(xMax, yMax));
        result.Add(new Vector2(xMin, yMax));
    }

    /// <summary>The mirror image of a point across the line through <paramref name="onLine"/> with unit normal <paramref name="normal"/>.</summary>
    public static Vector2 Reflect(Vector2 p, Vector2 onLine, Vector2 normal) => p - normal * (2f * Vector2.Dot(p - onLine, normal));
}
