namespace Engine;

/// <summary>A graphic in drawing order with what its parents impose on it.</summary>
internal readonly record struct UIDrawItem(Graphic Graphic, Canvas RootCanvas, Canvas SortingCanvas, float Alpha, bool BlocksRaycasts, Rect? Clip);

/// <summary>
/// Walks the canvases in drawing order: by sorting layer, then sorting order, then place in the tree;
/// inside a canvas its graphics in tree order, except those under a nested canvas that sorts on its own.
/// The renderer draws this list front to back reversed; hit tests walk it from the end.
/// </summary>
internal static class UIGraph
{
    private static readonly List<(Canvas Canvas, int[] Path)> s_sorting = new();
    private static readonly Vector3[] s_corners = new Vector3[4];
    private static readonly List<SceneObject> s_chain = new();
    private static readonly List<int> s_path = new();
    private static readonly Comparison<(Canvas Canvas, int[] Path)> s_order = static (a, b) =>
    {
        var byLayer = a.Canvas.SortingLayerValue.CompareTo(b.Canvas.SortingLayerValue);
        if (byLayer != 0) return byLayer;
        var byOrder = a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder);
        return byOrder != 0 ? byOrder : ComparePaths(a.Path, b.Path);
    };

    public static void Collect(List<UIDrawItem> items)
    {
        items.Clear();
        s_sorting.Clear();
        var canvases = Canvas.EnabledCanvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && (c.OverrideSorting || c.IsRootCanvas)) s_sorting.Add((c, TreePath(c)));
        }
        s_sorting.Sort(s_order);
        for (var i = 0; i < s_sorting.Count; i++)
        {
            var canvas = s_sorting[i].Canvas;
            var root = canvas.RootCanvas;
            var (alpha, blocks, clip) = Inherited(canvas.Transform, root);
            Walk(canvas.Transform, canvas, canvas, root, alpha, blocks, clip, items);
        }
        s_sorting.Clear();
    }

    private static void Walk(Transform t, Canvas start, Canvas sorting, Canvas root, float alpha, bool blocks, Rect? clip, List<UIDrawItem> items)
    {
        var o = t.Owner;
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<Canvas>() is { } own && !ReferenceEquals(own, start))
        {
            if (!own.Enabled) return;
            if (own.OverrideSorting) return; // drawn in its own place in the order
        }
        Apply(o, root, ref alpha, ref blocks, ref clip);
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
                items.Add(new UIDrawItem(g, root, sorting, alpha, blocks, g is MaskableGraphic { Maskable: true } ? clip : null));
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], start, sorting, root, alpha, blocks, clip, items);
    }

    /// <summary>What the groups and clipping rectangles above a nested canvas impose on it.</summary>
    private static (float, bool, Rect?) Inherited(Transform canvas, Canvas root)
    {
        var chain = s_chain;
        for (var t = canvas.Parent; t is not null; t = t.Parent) chain.Add(t.Owner);
        float alpha = 1;
        var blocks = true;
        Rect? clip = null;
        for (var i = chain.Count - 1; i >= 0; i--) Apply(chain[i], root, ref alpha, ref blocks, ref clip);
        chain.Clear();
        return (alpha, blocks, clip);
    }

    private static void Apply(SceneObject o, Canvas root, ref float alpha, ref bool blocks, ref Rect? clip)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is CanvasGroup { IsActiveAndEnabled: true } g)
            {
                if (g.IgnoreParentGroups)
                {
                    alpha = 1;
                    blocks = true;
                }
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
            }
            else if (c is RectMask2D { IsActiveAndEnabled: true } && o.Transform is RectTransform rt)
            {
                var r = ScreenRect(rt, root);
                clip = clip is { } outer ? Intersect(outer, r) : r;
            }
        }
    }

    /// <summary>The screen-space box around a rectangle.</summary>
    public static Rect ScreenRect(RectTransform rt, Canvas root)
    {
        rt.GetWorldCorners(s_corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in s_corners)
        {
            var p = root.WorldToScreen(corner);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.XMin, b.XMin);
        var y = MathF.Max(a.YMin, b.YMin);
        return new Rect(x, y, MathF.Max(0, MathF.Min(a.XMax, b.XMax) - x), MathF.Max(0, MathF.Min(a.YMax, b.YMax) - y));
    }

    /// <summary>Scene, then root place, then sibling places down to the canvas; the canvas keeps the array while its depth stays.</summary>
    private static int[] TreePath(Canvas canvas)
    {
        var t = canvas.Transform;
        var path = s_path;
        for (var p = t; p is not null; p = p.Parent) path.Add(p.SiblingIndex);
        path.Add(ReferenceEquals(t.Owner.Scene, SceneManager.ActiveScene) ? 0 : 1);
        var kept = canvas.SortPath;
        if (kept.Length != path.Count) canvas.SortPath = kept = new int[path.Count];
        for (var i = 0; i < kept.Length; i++) kept[i] = path[path.Count - 1 - i];
        path.Clear();
        return kept;
    }

    private static int ComparePaths(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            var c = a[i].CompareTo(b[i]);
            if (c != 0) return c;
        }
        return a.Length.CompareTo(b.Length);
    }
}
