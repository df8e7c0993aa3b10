using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws frames into the Raylib window: meshes as textured triangles (no back-face culling: a mesh
/// may wind either way), labels with their fonts, the immediate-mode labels on top. Draws of one texture
/// go to the device together where the picture allows (<see cref="DrawOrder"/>), and a text is laid out
/// once until its drawing changes, so a steady frame allocates nothing. Raylib's screen
/// has its origin at the top-left corner, the engine's at the bottom-left. Texts that name no font,
/// and the immediate-mode labels, are drawn with the font file it was given.
/// </summary>
internal sealed class RaylibRenderer(string defaultFontPath) : IRenderBackend
{
    private readonly RaylibTextures _textures = new();
    private readonly RaylibFonts _fonts = new();

    // Layouts of the texts drawn last frame: a label's draw command stays the same object while nothing in it
    // changes; the immediate-mode labels are made anew each frame and go by their values.
    private readonly Dictionary<TextDraw, LaidOutText> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GuiLabel, LaidOutText> _labels = new();
    private readonly DrawOrder _order = new();
    private long _frame;
    private Font? _defaultFont;
    private string? _capturePath;

    /// <summary>The font of the given file, made again if it was unloaded.</summary>
    public Font DefaultFont
    {
        get
        {
            if (_defaultFont is null || !_defaultFont.IsAlive)
                _defaultFont = new Font(Path.GetFileNameWithoutExtension(defaultFontPath), defaultFontPath);
            return _defaultFont;
        }
    }

    public ITextureUploader Uploader => _textures;

    /// <summary>The next frame is also written to this PNG file, as it is before it is shown.</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    public void Render(RenderFrame frame)
    {
        Raylib.BeginDrawing();
        Draw(frame);
        if (_capturePath is { } path)
        {
            _capturePath = null;
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var saved = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!saved) Log.Error($"The screenshot could not be written to {path}.");
        }
        Raylib.EndDrawing();
    }

    /// <summary>The frame into what is being drawn to, without showing it.</summary>
    internal void Draw(RenderFrame frame)
    {
        _textures.FreeReleased();
        _fonts.BeginFrame();
        _frame++;
        // Texts not laid out yet ask for their characters first, so that each atlas is rasterised once before it is drawn.
        foreach (var c in frame.Commands)
            if (c is TextDraw t) Want(_texts, t, t.Font, t.FontSize, t.Text);
        var labelFont = DefaultFont;
        foreach (var l in frame.Labels) Want(_labels, l, labelFont, l.FontSize, l.Text);
        _fonts.RasteriseWanted();

        Raylib.ClearBackground(ToRaylib(frame.ClearColor));
        Rlgl.DisableBackfaceCulling();
        _order.Clear();
        foreach (var command in frame.Commands)
        {
            try
            {
                if (command is MeshDraw mesh) _order.Add(MeshItem(mesh, frame.Height), mesh.Clip);
                else if (command is TextDraw text)
                {
                    var laid = Laid(text, frame.Height);
                    _order.Add(new DrawOrder.Item { Command = text, Text = laid, Texture = laid.Texture, Left = laid.Left, Top = laid.Top, Right = laid.Right, Bottom = laid.Bottom }, text.Clip);
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
        Rect? clip = null;
        foreach (ref readonly var item in _order.Sorted())
        {
            if (_order.ClipOf(item) is var c && c != clip) SetClip(clip = c, frame.Height);
            try
            {
                if (item.Text is { } text) text.Draw();
                else DrawMesh((MeshDraw)item.Command, item.Texture, frame.Height);
            }
            catch (Exception e) { Log.Exception(e); }
        }
        _order.Clear();
        if (clip is not null) Raylib.EndScissorMode();
        foreach (var label in frame.Labels)
        {
            try { Laid(label, labelFont).Draw(); }
            catch (Exception e) { Log.Exception(e); }
        }
        Forget(_texts);
        Forget(_labels);
    }

    /// <summary>Notes the characters of a text that has no current layout, and keeps the atlas of one that has.</summary>
    private void Want<TKey>(Dictionary<TKey, LaidOutText> laid, TKey key, Font font, float size, string text) where TKey : notnull
    {
        if (laid.TryGetValue(key, out var done) && done.IsCurrent) _fonts.Use(done.Atlas);
        else _fonts.Want(font, size, TextLayout.StripRichText(text));
    }

    private LaidOutText Laid(TextDraw t, int height)
    {
        // The box is placed from the screen's top, so a window of another height lays it out again.
        if (!_texts.TryGetValue(t, out var laid) || !laid.IsCurrent || laid.ScreenHeight != height)
        {
            var r = t.ScreenRect;
            _texts[t] = laid = new LaidOutText(Atlas(t.Font, t.FontSize, t.Text), t.Text, t.FontSize, t.Color, t.Wrap, t.LineSpacing, r.X, height - r.YMax, r.Width, r.Height, t.Alignment)
            {
                ScreenHeight = height,
            };
        }
        laid.LastFrame = _frame;
        return laid;
    }

    private LaidOutText Laid(GuiLabel l, Font font)
    {
        if (!_labels.TryGetValue(l, out var laid) || !laid.IsCurrent)
        {
            var r = l.Rect;
            _labels[l] = laid = new LaidOutText(Atlas(font, l.FontSize, l.Text), l.Text, l.FontSize, l.Color, true, 1f, r.X, r.Y, r.Width, r.Height, TextAnchor.UpperLeft);
        }
        laid.LastFrame = _frame;
        return laid;
    }

    private RaylibFonts.Atlas Atlas(Font font, float size, string text)
    {
        var atlas = _fonts.Want(font, size, TextLayout.StripRichText(text));
        _fonts.Get(atlas);
        return atlas;
    }

    /// <summary>Drops the layouts of texts this frame did not draw.</summary>
    private void Forget<TKey>(Dictionary<TKey, LaidOutText> laid) where TKey : notnull
    {
        var drawn = 0;
        foreach (var l in laid.Values)
            if (l.LastFrame == _frame) drawn++;
        if (drawn == laid.Count) return;
        foreach (var (key, l) in laid)
            if (l.LastFrame != _frame) laid.Remove(key);
    }

    private static void SetClip(Rect? clip, int height)
    {
        Raylib.EndScissorMode();
        if (clip is { } r)
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(height - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>A mesh's texture, uploaded when it changed, and the box of its vertices in Raylib's coordinates.</summary>
    private DrawOrder.Item MeshItem(MeshDraw mesh, int height)
    {
        var item = new DrawOrder.Item
        {
            Command = mesh,
            Texture = mesh.Texture is { } t ? _textures.Get(t) : Rlgl.GetTextureIdDefault(),
            Left = float.MaxValue, Top = float.MaxValue, Right = float.MinValue, Bottom = float.MinValue,
        };
        foreach (var v in mesh.Vertices)
        {
            item.Left = MathF.Min(item.Left, v.Position.X);
            item.Right = MathF.Max(item.Right, v.Position.X);
            item.Top = MathF.Min(item.Top, height - v.Position.Y);
            item.Bottom = MathF.Max(item.Bottom, height - v.Position.Y);
        }
        return item;
    }

    /// <summary>
    /// Triangles go out as quads with the last corner repeated, as Raylib draws textured polygons: a
    /// change of drawing mode would drop the texture of the batch.
    /// </summary>
    private static void DrawMesh(MeshDraw mesh, uint texture, int height)
    {
        Rlgl.CheckRenderBatchLimit(mesh.Indices.Length / 3 * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        for (var i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            Vertex(mesh.Vertices[mesh.Indices[i]], height);
            Vertex(mesh.Vertices[mesh.Indices[i + 1]], height);
            Vertex(mesh.Vertices[mesh.Indices[i + 2]], height);
            Vertex(mesh.Vertices[mesh.Indices[i + 2]], height);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(ScreenVertex v, int height)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
    }

    public static RlColor ToRaylib(Engine.Color c)
    {
        Color32 b = c;
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
    }
}
