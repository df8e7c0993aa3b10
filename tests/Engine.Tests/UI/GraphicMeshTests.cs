/*
 * Checks what graphics hand to the renderer, by running frames and reading the commands in
 * Renderer.LastFrame. Commands are matched to scene objects through their Source, and their
 * vertices, colours, clips and text are compared with values worked out from the 1280x720 screen.
 * TriangleGraphic supplies a mesh of known shape and counts how often it is asked to fill it.
 */
namespace Engine.Tests.UI;

/// <summary>A graphic that fills its own mesh: a triangle wound clockwise, as markers placed by hand may be.</summary>
public class TriangleGraphic : MaskableGraphic
{
    /// <summary>
    /// Counts calls of OnPopulateMesh, which shows whether a frame rebuilt the mesh or reused it.
    /// </summary>
    public int Fills;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Fills++;
        // Clearing first makes the new vertices start at index 0, which the triangle's indices
        // rely on.
        vh.Clear();
        vh.AddVert(new Vector3(0, 0, 0), Color, Vector2.Zero);
        vh.AddVert(new Vector3(0, 10, 0), Color, Vector2.Up);
        vh.AddVert(new Vector3(10, 0, 0), Color, Vector2.Right);
        vh.AddTriangle(0, 1, 2);
    }
}

public class GraphicMeshTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Single throws unless exactly one mesh command has this source, so the object must have been
    /// drawn, and drawn once, in the latest frame.
    /// </summary>
    private MeshDraw DrawnFor(SceneObject o) => Renderer.LastFrame!.Commands.OfType<MeshDraw>().Single(m => m.Source == o);

    [Fact]
    public void MeshIsFilledOnlyWhenMarkedDirtyAndDrawnAsFilled()
    {
        var canvas = _ui.Canvas();
        var o = SceneObject.CreateWithRect("Marker");
        o.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)o.Transform).AnchoredPosition = new Vector2(100, 50);
        var g = o.AddComponent<TriangleGraphic>();
        g.Color = Color.Red;
        // Three frames but one fill: a mesh that nobody marks dirty is kept.
        _ui.Host.Step(3);
        Assert.Equal(1, g.Fills);
        var mesh = DrawnFor(o);
        Assert.Equal([0, 1, 2], mesh.Indices);
        // The canvas's centre is at the screen's centre; the marker's origin 100, 50 from it.
        Assert.Equal(new Vector2(740, 410), mesh.Vertices[0].Position);
        // The second vertex lies 10 above the origin, so 360 + 50 + 10 = 420.
        Assert.Equal(new Vector2(740, 420), mesh.Vertices[1].Position);
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.Vertices[2].Color);

        g.SetVerticesDirty();
        _ui.Host.Step();
        Assert.Equal(2, g.Fills);
    }

    [Fact]
    public void FilledImageShowsItsPartAndTintAndGroupAlphaReachTheColours()
    {
        var canvas = _ui.Canvas();
        var bar = UiFixture.Image(canvas, "Bar", 0, 0, 400, 20);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        // The group sits on the canvas object, above the bar, and its alpha still reaches the
        // bar's vertices: 255 * 0.5 = 127.5, rounded to 128.
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        _ui.Host.Step();

        var mesh = DrawnFor(bar.SceneObject);
        Assert.Equal(0f, mesh.Vertices.Min(v => v.Position.X));
        // A quarter of 400 is 100. The texture coordinate also stops at 0.25, so the picture is
        // cut off, not squeezed.
        Assert.Equal(100f, mesh.Vertices.Max(v => v.Position.X));
        Assert.Equal(0.25f, mesh.Vertices.Max(v => v.Uv.X));
        Assert.Equal(128, mesh.Vertices[0].Color.A);

        // An empty bar issues no command at all.
        bar.FillAmount = 0;
        _ui.Host.Step();
        Assert.DoesNotContain(Renderer.LastFrame!.Commands, c => c.Source == bar.SceneObject);
    }

    [Fact]
    public void ClippingParentCutsMaskableGraphicsInDrawingAndHits()
    {
        var canvas = _ui.Canvas();
        var view = UiFixture.Image(canvas, "View", 100, 100, 100, 100);
        view.SceneObject.AddComponent<RectMask2D>();
        // Wide runs from x 100 to 400, but the view ends at 200. A point at x 250 is therefore
        // inside Wide's rectangle and yet hits nothing.
        var inside = UiFixture.Image(view, "Wide", 0, 0, 300, 100);
        _ui.Host.Step();

        Assert.Equal(new Rect(100, 100, 100, 100), DrawnFor(inside.SceneObject).Clip);
        Assert.Equal("Wide", _ui.RaycastAt(150, 150)[0].SceneObject!.Name);
        Assert.Empty(_ui.RaycastAt(250, 150));
    }

    [Fact]
    public void LabelsAreDrawnAsTextInTheirScreenRectangle()
    {
        var canvas = _ui.Canvas();
        canvas.ScaleFactor = 2;
        var o = SceneObject.CreateWithRect("Title");
        o.Transform.SetParent(canvas.Transform, false);
        var label = o.AddComponent<Label>();
        label.Text = "你好";
        label.FontSize = 20;
        label.Alignment = TextAnchor.MiddleCenter;
        _ui.Host.Step();

        var text = Renderer.LastFrame!.Commands.OfType<TextDraw>().Single();
        Assert.Equal(("你好", 40f, TextAnchor.MiddleCenter), (text.Text, text.FontSize, text.Alignment));
        // The label keeps its default size of 100x100 units, which the scale of 2 turns into
        // 200x200 pixels around the screen's centre (640, 360): 640 - 100 = 540 and 360 - 100 =
        // 260. The font size doubles in the same way.
        Assert.Equal(new Rect(540, 260, 200, 200), text.ScreenRect);
        Assert.Same(Font.Default, text.Font);
    }
}
