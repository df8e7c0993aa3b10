/*
 * Tests a radar chart that draws one triangle per axis, from the centre to marker positions scaled
 * by the values. The constructor builds the chart inactive, adds six markers and then activates
 * it, so that they are present when the component wakes. SetPropList either shows the values at
 * once or starts a growth that advances with each frame. CurrentVertices shows the computed shape,
 * while Drawn finds the mesh that reached the renderer in the last frame.
 */
using Engine;

namespace Host.Tests.Widgets;

public sealed class UIPropWidgetTests : IDisposable
{
    /// <summary>
    /// The first five form a pentagon of radius about 100, clockwise from the top. The sixth is
    /// used when the chart has six axes.
    /// </summary>
    private static readonly Vector2[] Markers = [new(0, 100), new(95, 31), new(59, -81), new(-59, -81), new(-95, 31), new(0, -100)];

    private readonly WidgetWorld _world = new();
    private readonly UIPropWidget _radar;

    public UIPropWidgetTests()
    {
        var rt = SceneObject.CreateWithRect("Radar");
        rt.Transform.SetParent(_world.Canvas.Transform, false);
        rt.SetActive(false);
        _radar = rt.AddComponent<UIPropWidget>();
        _radar.Color = new Color(0.2f, 0.6f, 1f);
        foreach (var (m, i) in Markers.Select((m, i) => (m, i)))
        {
            var marker = SceneObject.CreateWithRect("Marker" + i);
            marker.Transform.SetParent(rt.Transform, false);
            ((RectTransform)marker.Transform).AnchoredPosition = m;
            // The order of this list is the order of the axes: value i scales marker i.
            _radar._maxPropVector.Add((RectTransform)marker.Transform);
        }
        rt.SetActive(true);
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Null when the chart drew nothing in the last frame. More than one mesh from the chart would
    /// throw and fail the test.
    /// </summary>
    private MeshDraw? Drawn() => Renderer.LastFrame!.Commands.OfType<MeshDraw>().SingleOrDefault(c => c.Source == _radar.SceneObject);

    [Fact]
    public void Five_values_give_five_triangles_from_the_centre_each_axis_scaled_by_its_value_and_the_last_closing_on_the_first()
    {
        Assert.Null(Drawn());
        _radar.SetPropList([1, 0.5f, 0, 2, 1, 7], false);
        _world.Step();
        // Triangle k holds the centre at 3k, axis k at 3k + 1 and the next axis at 3k + 2. Index 5
        // is therefore axis 2 with value 0, index 10 is axis 3 with value 2, which is not clamped
        // to 1, and index 14 wraps round to axis 0. The sixth value, 7, is ignored by a five-axis
        // chart.
        var v = _radar.CurrentVertices;
        Assert.Equal(15, v.Count);
        Assert.Equal(Markers[0], v[1]);
        Assert.Equal(Markers[1] * 0.5f, v[2]);
        Assert.Equal(Vector2.Zero, v[5]);
        Assert.Equal(Markers[3] * 2, v[10]);
        Assert.Equal(Markers[0], v[14]);
        for (var k = 0; k < 5; k++) Assert.Equal(Vector2.Zero, v[3 * k]);
        var drawn = Drawn()!;
        Assert.Equal(15, drawn.Indices.Length);
        Assert.All(drawn.Vertices, x => Assert.Equal((Color32)_radar.Color, x.Color));
    }

    [Fact]
    public void Too_few_values_or_markers_or_an_unknown_axis_count_is_an_error_and_the_chart_stays()
    {
        _radar.SetPropList([1, 1, 1, 1, 1], false);
        // Copied with ToArray, so later calls cannot alter what is compared at the end.
        var before = _radar.CurrentVertices.ToArray();
        _radar.SetPropList([0.5f, 0.5f, 0.5f, 0.5f], false);
        Assert.Contains("目前只支持五个, 六个, 八个属性!!!", _world.Logs.Errors);
        // Three refusals in turn: four values for five axes, eight axes with six markers, and an
        // axis count of 7. The values of 0.5 would shrink the chart if one of them were taken.
        _radar.m_polygonType = UIPropWidget.PolygonType.EightPolygon;
        _radar.SetPropList([.. Enumerable.Repeat(0.5f, 8)], false);
        Assert.Contains(_world.Logs.Errors, e => e.Contains("6 live markers for 8 axes"));
        _radar.m_polygonType = (UIPropWidget.PolygonType)7;
        _radar.SetPropList([.. Enumerable.Repeat(0.5f, 8)], false);
        Assert.Contains(_world.Logs.Errors, e => e.Contains("7 axes is not drawn"));
        Assert.Equal(before, _radar.CurrentVertices);
    }

    [Fact]
    public void A_change_of_axis_count_after_creation_gets_a_mesh_of_the_new_size()
    {
        _radar.m_polygonType = UIPropWidget.PolygonType.SixPolygon;
        _radar.SetPropList([1, 1, 1, 1, 1, 1], false);
        // Six axes need 6 * 3 = 18 vertices, and index 16 = 3 * 5 + 1 is the sixth axis at full
        // value.
        Assert.Equal(18, _radar.CurrentVertices.Count);
        Assert.Equal(Markers[5], _radar.CurrentVertices[16]);
    }

    [Fact]
    public void With_animation_the_chart_grows_linearly_over_0_8_s_then_stops_being_rebuilt()
    {
        // Each frame adds 0.1 / 0.8 = 0.125 of the growth: 0.5 after four frames and 1 after
        // eight. The tenth frame shows that it does not overshoot.
        _world.Delta = 0.1f;
        _radar.SetPropList([1, 1, 1, 1, 1], true);
        var scales = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            _world.Step();
            scales.Add(_radar.CurrentVertices[1].Y / Markers[0].Y);
        }
        Assert.Equal(0.125f, scales[0], 3);
        Assert.Equal(0.5f, scales[3], 3);
        Assert.Equal(1f, scales[7], 3);
        Assert.Equal(1f, scales[9], 3);
        // Finished: the graphic is no longer marked for rebuilding each frame.
        var mesh = Drawn()!.Vertices;
        _world.Step();
        Assert.Equal(mesh, Drawn()!.Vertices);

        // Set again with animation during a growth: it starts over from the centre.
        _radar.SetPropList([1, 1, 1, 1, 1], true);
        _world.Step(3);
        _radar.SetPropList([0.5f, 0.5f, 0.5f, 0.5f, 0.5f], true);
        _world.Step();
        // One frame into the new growth gives 0.125 of the value 0.5. Had the earlier three frames
        // counted, it would be 0.5 * 0.5 = 0.25.
        Assert.Equal(0.125f * 0.5f, _radar.CurrentVertices[1].Y / Markers[0].Y, 3);
        // Set without animation during a growth: the new values show at once and stay.
        _radar.SetPropList([1, 1, 1, 1, 1], false);
        _world.Step(3);
        Assert.Equal(1f, _radar.CurrentVertices[1].Y / Markers[0].Y, 3);
    }

    [Fact]
    public void Scripts_set_the_values_with_a_table()
    {
        // The Lua table starts at index 1, so its second entry is axis 1, which vertex 2 shows. No
        // frame is needed without animation.
        WidgetWorld.Call("function(r) r:SetPropList({ 1, 0.5, 0.5, 0.5, 0.5 }, false) end", _radar);
        Assert.Equal(Markers[1] * 0.5f, _radar.CurrentVertices[2]);
    }
}
