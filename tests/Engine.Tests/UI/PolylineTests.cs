/*
 * Checks the mesh a polyline sends to the renderer for three points and for a single one.
 */
namespace Engine.Tests.UI;

public sealed class PolylineTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_polyline_draws_one_band_per_segment_through_its_world_points_and_nothing_for_fewer_than_two()
    {
        var canvas = _ui.Canvas();
        var line = UiFixture.Image(canvas, "guide", 0, 0, 10, 10).SceneObject.AddComponent<Polyline>();
        line.Color = Color.Red;
        line.Width = 4;
        line.Points = [new Vector3(100, 100, 0), new Vector3(200, 100, 0), new Vector3(200, 300, 0)];
        _ui.Host.Step();
        // The object carries an Image too, so its source alone does not identify the line. Two
        // segments of four vertices each give the 8.
        var drawn = Renderer.LastFrame!.Commands.OfType<MeshDraw>().Single(c => c.Source == line.SceneObject && c.Texture is null && c.Vertices.Length == 8);
        // Half of width 4 lies on each side: 100 - 2 = 98 below the first segment, 200 + 2 = 202
        // beside the second.
        Assert.Contains(drawn.Vertices, v => v.Position == new Vector2(100, 98));
        Assert.Contains(drawn.Vertices, v => v.Position == new Vector2(202, 300));
        Assert.All(drawn.Vertices, v => Assert.Equal((Color32)Color.Red, v.Color));
        Assert.False(line.RaycastTarget);

        line.Points = [new Vector3(1, 1, 0)];
        _ui.Host.Step();
        Assert.DoesNotContain(Renderer.LastFrame!.Commands.OfType<MeshDraw>(), c => c.Source == line.SceneObject && c.Vertices.Length == 8);
    }
}
