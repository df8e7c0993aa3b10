using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws frames into the Raylib window: meshes as textured triangles (no back-face culling: a mesh
/// may wind either way), labels with their fonts, the immediate-mode labels on top. Raylib's screen
/// has its origin at the top-left corner, the engine's at the bottom-left. Texts that name no font,
/// and the immediate-mode labels, are drawn with the font file it was given.
/// </summary>
internal sealed class RaylibRenderer(string defaultFontPath) : IRenderBackend
{
    private readonly RaylibTextures _textures = new();
    private readonly RaylibFonts _fonts = new();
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
        foreach (var c in frame.Commands)
            if (c is TextDraw t) _fonts.Want(t.Font, t.FontSize, TextLayout.StripRichText(t.Text));
        var labelFont = DefaultFont;
        foreach (var l in frame.Labels) _fonts.Want(labelFont, l.FontSize, l.Text);

        Raylib.ClearBackground(ToRaylib(frame.ClearColor));
        Rlgl.DisableBackfaceCulling();
        Rect? clip = null;
        foreach (var command in frame.Commands)
        {
            if (command.Clip != clip) SetClip(clip = command.Clip, frame.Height);
            try
            {
                if (command is MeshDraw mesh) DrawMesh(mesh, frame.Height);
                else if (command is TextDraw text) DrawText(text, frame.Height);
            }
            catch (Exception e) { Log.Exception(e); }
        }
        if (clip is not null) Raylib.EndScissorMode();
        foreach (var label in frame.Labels)
        {
            var rect = label.Rect;
            DrawLines(_fonts.Get(labelFont, label.FontSize), label.Text, label.FontSize, label.Color, true, 1f, rect.X, rect.Y, rect.Width, rect.Height, TextAnchor.UpperLeft);
        }
    }

    private static void SetClip(Rect? clip, int height)
    {
        Raylib.EndScissorMode();
        if (clip is { } r)
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(height - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>
    /// Triangles go out as quads with the last corner repeated, as Raylib draws textured polygons: a
    /// change of drawing mode would drop the texture of the batch.
    /// </summary>
    private void DrawMesh(MeshDraw mesh, int height)
    {
        var id = mesh.Texture is { } t ? _textures.Get(t) : Rlgl.GetTextureIdDefault();
        Rlgl.CheckRenderBatchLimit(mesh.Indices.Length / 3 * 4);
        Rlgl.SetTexture(id);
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

    private void DrawText(TextDraw text, int height)
    {
        var r = text.ScreenRect;
        DrawLines(_fonts.Get(text.Font, text.FontSize), text.Text, text.FontSize, text.Color, text.Wrap, text.LineSpacing, r.X, height - r.YMax, r.Width, r.Height, text.Alignment);
    }

    /// <summary>Text in a box given from its top-left corner in Raylib's coordinates.</summary>
    private static void DrawLines(Raylib_cs.Font font, string text, float size, Engine.Color color, bool wrap, float lineSpacing, float x, float y, float width, float height, TextAnchor alignment)
    {
        if (size <= 0) return;
        var lines = TextLayout.Lines(text, wrap, width, s => Raylib.MeasureTextEx(font, s, size, 0).X);
        var lineHeight = size * lineSpacing;
        var total = lines.Count * lineHeight;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch { 0 => y, 1 => y + (height - total) / 2, _ => y + height - total };
        var c = ToRaylib(color);
        for (var i = 0; i < lines.Count; i++)
        {
            var w = Raylib.MeasureTextEx(font, lines[i], size, 0).X;
            var left = column switch { 0 => x, 1 => x + (width - w) / 2, _ => x + width - w };
            Raylib.DrawTextEx(font, lines[i], new NVector2(left, top + i * lineHeight), size, 0, c);
        }
    }

    private static RlColor ToRaylib(Engine.Color c)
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
