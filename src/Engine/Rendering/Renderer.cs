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

    /// <summary>What the drawing pass keeps in one boot (<see cref="EngineRuntime"/>).</summary>
    internal sealed class State
    {
        public RenderFrame? LastFrame;

        /// <summary>The one frame record, filled again each frame.</summary>
        public readonly RenderFrame Frame = new();
    }

    /// <summary>The last frame drawn, for tests and screenshots.</summary>
    public static RenderFrame? LastFrame
    {
        get => EngineRuntime.Current.RendererState.LastFrame;
        private set => EngineRuntime.Current.RendererState.LastFrame = value;
    }

    internal static void RenderPass()
    {
        UIGraph.Collect(s_items);
        var frame = EngineRuntime.Current.RendererState.Frame;
        frame.Width = Screen.Width;
        frame.Height = Screen.Height;
        frame.ClearColor = ClearColor();
        frame.Commands.Clear();
        frame.Labels.Clear();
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

    /// <summary>
    /// A graphic's mesh on the screen; null when the mesh is empty. The graphic's last command is filled
    /// again in place while its vertex and index counts, clip and texture stay: only a change of those
    /// makes a new one.
    /// </summary>
    internal static MeshDraw? MeshCommand(Graphic g, in UIDrawItem item, in Placement placement, Color tint)
    {
        var mesh = g.Mesh;
        if (mesh.CurrentIndexCount == 0) return null;
        var root = item.RootCanvas;
        var source = mesh.VertexSpan;
        var indices = mesh.IndexSpan;
        var texture = g.MainTexture;
        var command = g.LastMeshDraw;
        if (command is null || command.Vertices.Length != source.Length || command.Indices.Length != indices.Length
            || command.Clip != item.Clip || !ReferenceEquals(command.Texture, texture))
            g.LastMeshDraw = command = new MeshDraw(g.SceneObject, item.Clip, texture, new ScreenVertex[source.Length], new int[indices.Length]);
        var vertices = command.Vertices;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = source[i];
            vertices[i] = new ScreenVertex(root.WorldToScreen(placement.Apply(v.Position)), (Color)v.Color * tint, v.Uv0);
        }
        indices.CopyTo(command.Indices);
        return command;
    }

    /// <summary>A label's text in its screen rectangle, the size in screen pixels; the label's last command when nothing in it changed.</summary>
    internal static TextDraw TextCommand(Label label, in UIDrawItem item, in Placement placement, Color tint)
    {
        var root = item.RootCanvas;
        var rect = UIGraph.ScreenRect(label.RectTransform, root);
        var unit = (root.WorldToScreen(placement.Apply(new Vector3(0, 1, 0))) - root.WorldToScreen(placement.Apply(Vector3.Zero))).Magnitude;
        var text = label.Text;
        var font = label.DrawnFont;
        var size = label.FontSize * unit;
        var color = label.Color * tint;
        var wrap = label.HorizontalOverflow == HorizontalWrapMode.Wrap;
        if (label.LastTextDraw is { } last && last.Clip == item.Clip && ReferenceEquals(last.Text, text) && ReferenceEquals(last.Font, font)
            && last.FontSize == size && last.Color == color && last.Alignment == label.Alignment && last.Wrap == wrap
            && last.LineSpacing == label.LineSpacing && last.ScreenRect == rect)
            return last;
        return label.LastTextDraw = new TextDraw(label.SceneObject, item.Clip, text, font, size, color, label.Alignment, wrap, label.LineSpacing, rect);
    }
}
