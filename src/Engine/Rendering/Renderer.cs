namespace Engine;

/// <summary>
/// The drawing pass: the canvases in sort order turned into draw commands, then the immediate-mode
/// labels. Headless and windowed build the same frame; only the backend, when there is one, puts it on screen.
/// </summary>
public static class Renderer
{
    private static readonly List<UIDrawItem> s_items = new();

    private static Font? s_headlessFont;

    /// <summary>The window's drawing; null runs headless.</summary>
    public static IRenderBackend? Backend { get; set; }

    /// <summary>
    /// The font of texts that name none: the backend's; headless (or when the backend names none) a
    /// stand-in that nothing reads.
    /// </summary>
    public static Font DefaultFont
    {
        get
        {
            if (Backend?.DefaultFont is { } font) return font;
            if (s_headlessFont is null || !s_headlessFont.IsAlive) s_headlessFont = new Font("Default", []);
            return s_headlessFont;
        }
    }

    /// <summary>The last frame drawn, for tests and screenshots.</summary>
    public static RenderFrame? LastFrame { get; private set; }

    internal static void RenderPass()
    {
        UIGraph.Collect(s_items);
        var frame = new RenderFrame { Width = Screen.Width, Height = Screen.Height, ClearColor = ClearColor() };
        foreach (var item in s_items)
        {
            try { Add(frame, item); }
            catch (Exception e) { Log.Exception(e); }
        }
        s_items.Clear();
        frame.Labels.AddRange(Gui.Labels);
        LastFrame = frame;
        Backend?.Render(frame);
    }

    private static Color ClearColor()
    {
        foreach (var item in s_items)
            if (item.RootCanvas.EventCamera is { } camera) return camera.BackgroundColor;
        return Color.Black;
    }

    private static void Add(RenderFrame frame, UIDrawItem item)
    {
        var g = item.Graphic;
        var tint = g.CurrentTint;
        tint.A *= item.Alpha;
        if (g.Draw(item, Placement.Of(g.Transform), tint) is { } command) frame.Commands.Add(command);
    }

    /// <summary>A graphic's mesh on the screen; null when the mesh is empty.</summary>
    internal static MeshDraw? MeshCommand(Graphic g, in UIDrawItem item, in Placement placement, Color tint)
    {
        var mesh = g.Mesh;
        if (mesh.CurrentIndexCount == 0) return null;
        var root = item.RootCanvas;
        var vertices = new ScreenVertex[mesh.CurrentVertCount];
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = mesh.Vertices[i];
            vertices[i] = new ScreenVertex(root.WorldToScreen(placement.Apply(v.Position)), (Color)v.Color * tint, v.Uv0);
        }
        return new MeshDraw(g.SceneObject, item.Clip, g.MainTexture, vertices, [.. mesh.Indices]);
    }

    /// <summary>A label's text in its screen rectangle, the size in screen pixels.</summary>
    internal static TextDraw TextCommand(Label label, in UIDrawItem item, in Placement placement, Color tint)
    {
        var root = item.RootCanvas;
        var rect = UIGraph.ScreenRect(label.RectTransform, root);
        var unit = (root.WorldToScreen(placement.Apply(new Vector3(0, 1, 0))) - root.WorldToScreen(placement.Apply(Vector3.Zero))).Magnitude;
        return new TextDraw(label.SceneObject, item.Clip, label.Text, label.DrawnFont, label.FontSize * unit, label.Color * tint,
            label.Alignment, label.HorizontalOverflow == HorizontalWrapMode.Wrap, label.LineSpacing, rect);
    }

    internal static void Reset() => LastFrame = null;
}
