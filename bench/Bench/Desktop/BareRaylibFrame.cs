/*
 * The constructor translates a RenderFrame into a flat list of clip, mesh and text operations, and
 * Draw replays that list as often as wanted without looking at the frame again. All conversion
 * happens up front: y is flipped from growing upwards to growing downwards, triangles become quads
 * and texts get their final position. Raylib's window must be open first, because textures and
 * fonts live on the device. What the peer cannot draw throws during construction, so a comparison
 * does not run on a partial picture.
 */
using System.Text;
using Engine;
using Engine.Desktop;
using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Bench.Desktop;

/// <summary>
/// The peer: a frame's rectangles, textures and texts drawn with bare Raylib-cs calls from a list made
/// once, with its own device textures and font atlases of the same glyphs: vertices already in the
/// window's coordinates, texts as UTF-8 lines at their final places.
/// </summary>
internal sealed unsafe class BareRaylibFrame : IDisposable
{
    private enum Kind { Clip, Mesh, Text }

    private readonly record struct Vertex(RlColor Color, float U, float V, float X, float Y);

    /// <summary>
    /// One shape for the three kinds; fields that a kind does not use are left null or default.
    /// </summary>
    private readonly record struct Op(Kind Kind, uint Texture, Vertex[]? Vertices, byte[]? Utf8, RlFont Font, NVector2 At, float Size, RlColor Color, Rectangle? Clip);

    private readonly List<Op> _ops = new();
    private readonly RaylibTextures _textures = new();
    private readonly RaylibFonts _fonts = new();
    private readonly RlColor _clear;

    public BareRaylibFrame(RenderFrame frame)
    {
        _clear = ToRaylib(frame.ClearColor);
        _fonts.BeginFrame();
        // A first pass announces each text to the fonts, so the glyphs of the whole frame are
        // known before AddText fetches a font.
        foreach (var c in frame.Commands)
            if (c is TextDraw t) _fonts.Want(t.Font, t.FontSize, t.Text);
        Rect? clip = null;
        foreach (var command in frame.Commands)
        {
            // A clip operation is added only where the clip changes, so a run of commands under
            // one clip shares it.
            if (command.Clip != clip)
            {
                clip = command.Clip;
                // The top edge is the height less YMax: in a window 600 high, a clip from y 100 to
                // 150 starts at 450. A null rectangle means no clipping.
                _ops.Add(new Op(Kind.Clip, 0, null, null, default, default, 0, default,
                    clip is { } r ? new Rectangle(MathF.Floor(r.X), MathF.Floor(frame.Height - r.YMax), MathF.Ceiling(r.Width), MathF.Ceiling(r.Height)) : null));
            }
            if (command is MeshDraw mesh) AddMesh(mesh, frame.Height);
            else if (command is TextDraw text) AddText(text, frame.Height);
        }
        // Without this the last clip would still hold when the next Draw clears the background,
        // and only that part would be cleared.
        if (clip is not null) _ops.Add(new Op(Kind.Clip, 0, null, null, default, default, 0, default, null));
        if (frame.Labels.Count > 0) throw new NotSupportedException("The peer draws no immediate-mode labels.");
    }

    private void AddMesh(MeshDraw mesh, int height)
    {
        // Four vertices per triangle: 6 indices make 2 triangles and 8 vertices.
        var v = new Vertex[mesh.Indices.Length / 3 * 4];
        var n = 0;
        // The third corner is given twice, which turns each triangle into a quad whose second half
        // has no area.
        for (var i = 0; i + 2 < mesh.Indices.Length; i += 3)
            foreach (var k in (ReadOnlySpan<int>)[i, i + 1, i + 2, i + 2])
            {
                var p = mesh.Vertices[mesh.Indices[k]];
                v[n++] = new Vertex(new RlColor(p.Color.R, p.Color.G, p.Color.B, p.Color.A), p.Uv.X, 1f - p.Uv.Y, p.Position.X, height - p.Position.Y);
            }
        // Raylib's default texture is plain white, so a mesh without a texture shows its vertex
        // colours unchanged.
        var texture = mesh.Texture is { } t ? _textures.Get(t) : Rlgl.GetTextureIdDefault();
        _ops.Add(new Op(Kind.Mesh, texture, v, null, default, default, 0, default, null));
    }

    /// <summary>Texts of one line each, placed in their boxes as the alignment says.</summary>
    private void AddText(TextDraw text, int height)
    {
        if (text.Text.Contains('\n') || text.Text.Contains('<')) throw new NotSupportedException($"The peer draws texts of one line without tags, not '{text.Text}'.");
        var font = _fonts.Get(text.Font, text.FontSize);
        // Raylib reads C strings, so the bytes need the closing zero.
        var utf8 = Encoding.UTF8.GetBytes(text.Text + "\0");
        float width;
        fixed (byte* s = utf8) width = Raylib.MeasureTextEx(font, (sbyte*)s, text.FontSize, 0).X;
        var r = text.ScreenRect;
        var y = height - r.YMax;
        if (text.Wrap && width > r.Width) throw new NotSupportedException($"The peer does not wrap, and '{text.Text}' would wrap.");
        // Alignments are numbered row by row, three to a row: 5 gives column 2 and row 1, right
        // and middle.
        var column = (int)text.Alignment % 3;
        var row = (int)text.Alignment / 3;
        var lineHeight = text.FontSize * text.LineSpacing;
        var top = row switch { 0 => y, 1 => y + (r.Height - lineHeight) / 2, _ => y + r.Height - lineHeight };
        var left = column switch { 0 => r.X, 1 => r.X + (r.Width - width) / 2, _ => r.X + r.Width - width };
        _ops.Add(new Op(Kind.Text, 0, null, utf8, font, new NVector2(left, top), text.FontSize, ToRaylib(text.Color), null));
    }

    public void Render()
    {
        Raylib.BeginDrawing();
        Draw();
        Raylib.EndDrawing();
    }

    /// <summary>The frame into what is being drawn to, without showing it.</summary>
    public void Draw()
    {
        Raylib.ClearBackground(_clear);
        // Flipping y reverses the winding of the triangles, so culling would drop the ones that
        // faced the viewer.
        Rlgl.DisableBackfaceCulling();
        foreach (var op in _ops)
        {
            switch (op.Kind)
            {
                case Kind.Clip:
                    // Ending the old clip first also draws what is queued, so earlier operations
                    // keep the clip they were made under.
                    Raylib.EndScissorMode();
                    if (op.Clip is { } c) Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height);
                    break;
                case Kind.Mesh:
                    var v = op.Vertices!;
                    // Makes room before the quads begin: if the vertices do not fit in the current
                    // batch, what is queued is drawn first.
                    Rlgl.CheckRenderBatchLimit(v.Length);
                    Rlgl.SetTexture(op.Texture);
                    Rlgl.Begin((int)DrawMode.Quads);
                    foreach (var p in v)
                    {
                        // Colour and texture coordinate come before the position, because Vertex2f
                        // stores the vertex with the values current at that moment.
                        Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
                        Rlgl.TexCoord2f(p.U, p.V);
                        Rlgl.Vertex2f(p.X, p.Y);
                    }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                case Kind.Text:
                    // Spacing 0 matches the measurement in AddText; another value would shift
                    // centred and right-aligned texts.
                    fixed (byte* s = op.Utf8) Raylib.DrawTextEx(op.Font, (sbyte*)s, op.At, op.Size, 0, op.Color);
                    break;
            }
        }
    }

    private static RlColor ToRaylib(global::Engine.Color c)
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
