using Engine;

/// <summary>The line a widget shows as its guide: a polyline on a child object of the widget, made when first shown.</summary>
internal static class GuideLine
{
    private const string ObjectName = "Guide";

    /// <summary>Shows the points as an open (or closed) line in the colour; null or too few points hide it.</summary>
    public static void Show(Component owner, Vector3[]? points, Color color, bool closed)
    {
        var line = Find(owner);
        if (points is not { Length: >= 2 })
        {
            if (line is not null) line.Points = null;
            return;
        }
        if (line is null)
        {
            if (owner.Transform is not RectTransform) return;
            var go = SceneObject.CreateWithRect(ObjectName);
            go.Transform.SetParent(owner.Transform, false);
            line = go.AddComponent<Polyline>();
        }
        line.Color = color;
        line.Points = closed ? [.. points, points[0]] : points;
    }

    public static void Hide(Component owner)
    {
        if (Find(owner) is { } line) line.Points = null;
    }

    private static Polyline? Find(Component owner) => owner.Transform.Find(ObjectName)?.SceneObject.GetComponent<Polyline>();
}
