namespace Engine;

/// <summary>Screen points against rectangles; a null camera means an overlay canvas (screen pixels are world units).</summary>
public static class RectTransformUtility
{
    /// <summary>The point of the rectangle's plane under a screen point, in the rectangle's local space.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        localPoint = rect.InverseTransformPoint(world);
        return true;
    }

    /// <summary>The world point of the rectangle's plane under a screen point; false when the plane is edge-on.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var (origin, direction) = camera is null
            ? (new Vector3(screenPoint.X, screenPoint.Y, 0), Vector3.Forward)
            : (camera.ScreenToWorldPoint(new Vector3(screenPoint.X, screenPoint.Y, 0)), camera.Forward);
        var normal = rect.Rotation * Vector3.Forward;
        var denominator = Vector3.Dot(direction, normal);
        worldPoint = default;
        if (MathF.Abs(denominator) < 1e-6f) return false;
        var distance = Vector3.Dot(rect.Position - origin, normal) / denominator;
        worldPoint = origin + direction * distance;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint) =>
        camera is null ? new Vector2(worldPoint.X, worldPoint.Y) : camera.WorldToScreenPoint(worldPoint);
}
