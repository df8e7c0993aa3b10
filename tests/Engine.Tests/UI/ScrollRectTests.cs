/*
 * Drives a vertical scroll view with simulated drags and the wheel and checks the content's
 * position, velocity and normalized position. The constructor builds a 200x200 view with 600 units
 * of content, which leaves 400 to scroll: an anchored Y of 0 shows the top and 400 the bottom.
 * Each test picks a movement type, and most turn inertia off where it would blur the exact
 * distances.
 */
namespace Engine.Tests.UI;

public class ScrollRectTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    public ScrollRectTests()
    {
        // A 200x200 view at (100, 100) on the screen with a 200x600 list hanging from its top edge.
        var canvas = _ui.Canvas();
        var view = UiFixture.Image(canvas, "View", 100, 100, 200, 200);
        _scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = SceneObject.CreateWithRect("Content");
        content.Transform.SetParent(view.Transform, false);
        _content = (RectTransform)content.Transform;
        // Anchor and pivot both at the top left make the anchored Y the distance scrolled down
        // from the top.
        _content.AnchorMin = _content.AnchorMax = new Vector2(0, 1);
        _content.Pivot = new Vector2(0, 1);
        _content.SizeDelta = new Vector2(200, 600);
        _content.AnchoredPosition = Vector2.Zero;
        _scroll.Content = _content;
        _scroll.Horizontal = false;
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>Presses at the view's centre, passes the drag threshold, then moves by <paramref name="dy"/> in <paramref name="steps"/> frames.</summary>
    private void Drag(float dy, int steps = 1, bool release = true)
    {
        _ui.Press(200, 200);
        // The first 20 units only get the drag started and do not move the content. Drag(100) goes
        // to y 220 and then 320, and the content moves by 100.
        _ui.MoveTo(200, 200 + MathF.Sign(dy) * 20);
        for (var i = 1; i <= steps; i++) _ui.MoveTo(200, 200 + MathF.Sign(dy) * 20 + dy * i / steps);
        if (release) _ui.Release(200, 200 + MathF.Sign(dy) * 20 + dy);
    }

    [Fact]
    public void ClampedContentFollowsTheDragAndStopsAtTheEdges()
    {
        _scroll.MovementType = MovementType.Clamped;
        _scroll.Inertia = false;
        Drag(100);
        Assert.Equal(new Vector2(0, 100), _content.AnchoredPosition);
        Assert.Equal(1 - 100f / 400f, _scroll.VerticalNormalizedPosition, 4);

        // From 100 this would lead to -200, so the content stops at the top edge, 0.
        Drag(-300);
        Assert.Equal(Vector2.Zero, _content.AnchoredPosition);
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 4);

        // Far more than the 400 available, so it stops at the bottom, where the normalized
        // position is 0.
        Drag(1000);
        Assert.Equal(new Vector2(0, 400), _content.AnchoredPosition);
        Assert.Equal(0f, _scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void ElasticContentGivesWayPastTheEdgeThenSpringsBack()
    {
        _scroll.MovementType = MovementType.Elastic;
        Drag(-100, release: false);
        var pulled = _content.AnchoredPosition.Y;
        // Past the edge the content follows by less than the 100 the pointer moved.
        Assert.InRange(pulled, -99f, -10f);

        // The drag ended at 200 - 20 - 100 = 80, so releasing there adds no movement. The 60
        // frames give the spring time to settle.
        _ui.Release(200, 80);
        _ui.Host.Step(60);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
    }

    [Fact]
    public void InertiaKeepsTheContentMovingAfterAFastDragAndSlowsDown()
    {
        _scroll.MovementType = MovementType.Unrestricted;
        // Spreading the drag over five frames of 40 units each lets a velocity build up.
        Drag(200, steps: 5);
        var released = _content.AnchoredPosition.Y;
        var speed = _scroll.Velocity.Y;
        Assert.True(speed > 100, $"velocity after the drag: {speed}");

        _ui.Host.Step(10);
        Assert.True(_content.AnchoredPosition.Y > released);
        // The speed has fallen, or at least not risen, but has not run out after ten frames.
        Assert.InRange(_scroll.Velocity.Y, 0.01f, speed);

        _scroll.Inertia = false;
        _scroll.StopMovement();
        var stopped = _content.AnchoredPosition.Y;
        _ui.Host.Step(5);
        Assert.Equal(stopped, _content.AnchoredPosition.Y);
    }

    [Fact]
    public void AnAxisSwitchedOffDuringADragStopsMovingAndValuesAreReported()
    {
        _scroll.MovementType = MovementType.Unrestricted;
        _scroll.Inertia = false;
        var reported = new List<Vector2>();
        _scroll.OnValueChanged.AddListener(reported.Add);
        Drag(50, release: false);
        Assert.Equal(50, _content.AnchoredPosition.Y, 3);

        _scroll.Vertical = false;
        // The pointer moves on by 130 while the axis is off, and the content stays where it was.
        _ui.MoveTo(200, 400);
        Assert.Equal(50, _content.AnchoredPosition.Y, 3);

        _scroll.Vertical = true;
        _ui.MoveTo(200, 420);
        // The distance counts from where the drag began, at y 220, so 420 - 220 = 200, including
        // what was moved while the axis was off.
        Assert.Equal(200, _content.AnchoredPosition.Y, 3);
        _ui.Release(200, 420);
        Assert.NotEmpty(reported);
    }

    [Fact]
    public void InitializePotentialDragStopsTheMovementAndTheWheelScrolls()
    {
        _scroll.MovementType = MovementType.Clamped;
        _scroll.Velocity = new Vector2(0, 500);
        // Sent straight to the handler with no frame in between, so the velocity is cleared by the
        // call itself.
        ExecuteEvents.Execute(_scroll.SceneObject, new PointerEventData(_ui.EventSystem), ExecuteEvents.InitializePotentialDragHandler);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);

        _scroll.ScrollSensitivity = 30;
        _ui.MoveTo(200, 200);
        InputDevice.AddScroll(new Vector2(0, -2));
        _ui.Host.Step();
        // Two notches down at a sensitivity of 30 move the content up by 60, well inside the
        // clamped range.
        Assert.Equal(new Vector2(0, 60), _content.AnchoredPosition);
    }
}
