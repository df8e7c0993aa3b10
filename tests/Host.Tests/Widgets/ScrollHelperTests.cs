/*
 * Tests three helpers for scroll views: ScrollRectOffset, which measures how far content is pulled
 * past its edge; ScrollRectContentMoveLimit, which remembers a crossing and snaps back to it; and
 * ScrollViewNestMove, which hands a drag from an inner view to the outer one. ScrollView and
 * Nested build the layouts and step once before returning them. Drag tests send the pointer events
 * by hand in the order prepare, begin, drag, end, and read what reached the outer view from
 * DragRecorder.Journal.
 */
using Engine;

namespace Host.Tests.Widgets;

/// <summary>Notes the drag events it gets as "object:Kind".</summary>
public sealed class DragRecorder : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Static, so it is shared by all recorders and outlives a test; the test class clears it
    /// before and after each one.
    /// </summary>
    public static readonly List<string> Journal = [];

    public void OnInitializePotentialDrag(PointerEventData eventData) => Journal.Add(Name + ":InitDrag");
    public void OnBeginDrag(PointerEventData eventData) => Journal.Add(Name + ":BeginDrag");
    public void OnDrag(PointerEventData eventData) => Journal.Add(Name + ":Drag");
    public void OnEndDrag(PointerEventData eventData) => Journal.Add(Name + ":EndDrag");
}

public sealed class ScrollHelperTests : IDisposable
{
    private readonly WidgetWorld _world = new();

    public ScrollHelperTests() => DragRecorder.Journal.Clear();

    public void Dispose()
    {
        DragRecorder.Journal.Clear();
        _world.Dispose();
    }

    /// <summary>A 400x400 scroll view whose 400x800 content hangs from the viewport's top-left corner.</summary>
    private (ScrollRect Scroll, RectTransform Content, ScrollRectOffset Offset) ScrollView(Vector2 viewportPivot, float viewportScale, MovementType movement = MovementType.Elastic)
    {
        var scrollRt = _world.Rect("Scroll", 100, 100, 400, 400);
        var scroll = scrollRt.SceneObject.AddComponent<ScrollRect>();
        var viewport = _world.Rect("Viewport", 0, 0, 400, 400, scrollRt);
        viewport.Pivot = viewportPivot;
        viewport.LocalScale = new Vector3(viewportScale, viewportScale, 1);
        var content = _world.Rect("Content", 0, 0, 400, 800, viewport);
        // Anchors and pivot are both at the top left, so an anchored position of zero puts the
        // content's corner exactly on the viewport's, and a negative Y moves it down.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.MovementType = movement;
        // Without inertia the content does not coast on between steps and change the measured
        // positions.
        scroll.Inertia = false;
        var offset = scrollRt.SceneObject.AddComponent<ScrollRectOffset>();
        _world.Step();
        return (scroll, content, offset);
    }

    /// <summary>
    /// The result is the shift that brings the content back to its edge. It is 800 tall in a view
    /// of 400, so it may move up by 400: a delta of 500 gives -100, and -30 leaves a gap at the top
    /// and gives 30. An axis that is switched off gives 0.
    /// </summary>
    [Theory]
    // movement, horizontal on, delta, expected over-scroll
    [InlineData(MovementType.Unrestricted, true, 0f, -30f, 0f, 0f)]
    [InlineData(MovementType.Elastic, true, 0f, 0f, 0f, 0f)]
    [InlineData(MovementType.Elastic, true, 0f, -30f, 0f, 30f)]
    [InlineData(MovementType.Elastic, true, 0f, 500f, 0f, -100f)]
    [InlineData(MovementType.Elastic, true, -40f, 0f, 40f, 0f)]
    [InlineData(MovementType.Elastic, true, 25f, 0f, -25f, 0f)]
    [InlineData(MovementType.Elastic, false, -40f, -30f, 0f, 30f)]
    public void The_over_scroll_is_measured_in_the_viewport_s_own_space(MovementType movement, bool horizontal, float dx, float dy, float ex, float ey)
    {
        // The second pass moves the pivot off centre and doubles the scale. The expected numbers
        // stay the same, because they are in the viewport's units and not in screen units.
        foreach (var (pivot, scale) in new[] { (new Vector2(0.5f, 0.5f), 1f), (new Vector2(0.8f, 0.25f), 2f) })
        {
            var (scroll, _, offset) = ScrollView(pivot, scale, movement);
            scroll.Horizontal = horizontal;
            var result = offset.CalculateOffset(new Vector2(dx, dy));
            Assert.True(MathF.Abs(result.X - ex) < 0.01f && MathF.Abs(result.Y - ey) < 0.01f, $"pivot {pivot} scale {scale}: {result}");
            // Removes this view so that the next pass measures one built afresh.
            EngineObject.DestroyImmediate(scroll.SceneObject);
        }
    }

    [Fact]
    public void Without_a_scroll_view_the_offset_says_so_once_and_stays_zero_and_without_a_viewport_it_uses_the_view_s_rectangle()
    {
        var lone = _world.Rect("Lone", 0, 0, 10, 10).SceneObject.AddComponent<ScrollRectOffset>();
        // Three frames but a single error line: the missing view is reported once and not per
        // frame.
        _world.Step(3);
        Assert.Single(_world.Logs.Errors, e => e == "Can Not Find ScrollRect! Please Check!!");
        Assert.Equal(Vector2.Zero, lone.Offset);

        var (scroll, content, offset) = ScrollView(new Vector2(0.5f, 0.5f), 1);
        scroll.Viewport = null;
        // The content moves directly under the scroll view, whose own rectangle now stands in for
        // the viewport; 30 below its top gives an offset of 30.
        content.SetParent(scroll.Transform, false);
        content.AnchoredPosition = new Vector2(0, -30);
        _world.Step();
        Assert.Equal(30, offset.Offset.Y, 2);
    }

    [Fact]
    public void The_limit_records_the_first_crossing_then_snaps_back_to_it_and_the_side_tested_last_stands()
    {
        var (scroll, content, _) = ScrollView(new Vector2(0.5f, 0.5f), 1);
        var limit = content.SceneObject.AddComponent<ScrollRectContentMoveLimit>();
        _world.Step();

        content.AnchoredPosition = new Vector2(0, -30);
        _world.Step();
        // limitTop is null until the content first crosses that edge, and then holds the position
        // to return to.
        var top = Assert.NotNull(limit.limitTop);
        content.AnchoredPosition = new Vector2(0, -30);
        scroll.Velocity = new Vector2(0, 99);
        _world.Step();
        // Compared with the recorded position and not with -30, since the recorded one is what the
        // content snaps to. The speed is cleared too, or the content would move off again.
        Assert.Equal(top, content.AnchoredPosition);
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        content.AnchoredPosition = new Vector2(-40, 0);
        _world.Step();
        var right = Assert.NotNull(limit.limitRight);
        Assert.NotEqual(top, right);
        // Crosses the top and the right at once. Both limits are known by now, and the right one
        // wins because it is applied after the top.
        content.AnchoredPosition = new Vector2(-40, -30);
        _world.Step();
        Assert.Equal(right, content.AnchoredPosition);
        // Sides that were never crossed record nothing.
        Assert.Null(limit.limitBottom);
        Assert.Null(limit.limitLeft);
    }

    /// <summary>A vertical list inside a horizontal pager.</summary>
    private (ScrollRect Inner, PointerEventData Data) Nested(bool withOuter = true)
    {
        var outerRt = _world.Rect("Outer", 0, 0, 800, 600);
        // Without the outer view its rectangle still exists as a plain parent, so the inner helper
        // finds no scroll view above it.
        if (withOuter)
        {
            var outer = outerRt.SceneObject.AddComponent<ScrollRect>();
            outer.Vertical = false;
            outer.Content = _world.Rect("Pages", 0, 0, 1600, 600, outerRt);
            outerRt.SceneObject.AddComponent<DragRecorder>();
        }
        var innerRt = _world.Rect("Inner", 0, 0, 400, 600, outerRt);
        var inner = innerRt.SceneObject.AddComponent<ScrollRect>();
        inner.Horizontal = false;
        inner.Content = _world.Rect("Items", 0, 0, 400, 2000, innerRt);
        innerRt.SceneObject.AddComponent<ScrollViewNestMove>();
        _world.Step();
        return (inner, new PointerEventData(_world.EventSystem) { Position = new Vector2(100, 100) });
    }

    [Fact]
    public void A_cross_axis_drag_goes_to_the_outer_view_with_the_inner_axis_off_until_it_ends()
    {
        var (inner, data) = Nested();
        var go = inner.SceneObject;
        ExecuteEvents.Execute(go, data, ExecuteEvents.InitializePotentialDragHandler);
        // Equal movement on both axes counts as across the inner axis, so this drag goes to the
        // outer view.
        data.Delta = new Vector2(5, 5);
        ExecuteEvents.Execute(go, data, ExecuteEvents.BeginDragHandler);
        // The inner axis is off for the length of the drag, or both views would scroll together;
        // the end of the drag must switch it on again.
        Assert.False(inner.Vertical);
        ExecuteEvents.Execute(go, data, ExecuteEvents.DragHandler);
        ExecuteEvents.Execute(go, data, ExecuteEvents.EndDragHandler);
        Assert.True(inner.Vertical);
        Assert.Equal(["Outer:InitDrag", "Outer:BeginDrag", "Outer:Drag", "Outer:EndDrag"], DragRecorder.Journal);
    }

    [Fact]
    public void A_drag_along_the_inner_axis_stays_inner_and_without_an_outer_view_nothing_fails()
    {
        var (inner, data) = Nested();
        var go = inner.SceneObject;
        ExecuteEvents.Execute(go, data, ExecuteEvents.InitializePotentialDragHandler);
        data.Delta = new Vector2(0, 10);
        ExecuteEvents.Execute(go, data, ExecuteEvents.BeginDragHandler);
        ExecuteEvents.Execute(go, data, ExecuteEvents.DragHandler);
        ExecuteEvents.Execute(go, data, ExecuteEvents.EndDragHandler);
        Assert.True(inner.Vertical);
        // The prepare event is passed on before the direction is known; from the beginning of the
        // drag on, the outer view hears nothing.
        Assert.Equal(["Outer:InitDrag"], DragRecorder.Journal);

        // Destroying the parent takes the inner view with it, which clears the scene for the
        // second layout.
        EngineObject.DestroyImmediate(inner.Transform.Parent!.SceneObject);
        var (alone, data2) = Nested(withOuter: false);
        // The same diagonal movement as in the handover, now with nobody to hand it to: the inner
        // axis must be on at the end and no error logged.
        data2.Delta = new Vector2(5, 5);
        ExecuteEvents.Execute(alone.SceneObject, data2, ExecuteEvents.InitializePotentialDragHandler);
        ExecuteEvents.Execute(alone.SceneObject, data2, ExecuteEvents.BeginDragHandler);
        ExecuteEvents.Execute(alone.SceneObject, data2, ExecuteEvents.DragHandler);
        ExecuteEvents.Execute(alone.SceneObject, data2, ExecuteEvents.EndDragHandler);
        Assert.True(alone.Vertical);
        Assert.Empty(_world.Logs.Errors);
    }
}
