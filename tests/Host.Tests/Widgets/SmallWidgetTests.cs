/*
 * Tests small UI widgets in a fresh WidgetWorld, which xUnit builds anew for each test case and
 * disposes afterwards. Some tests call a component's handlers or static helpers directly and read
 * the result at once. Others move the pointer through PointerTo or advance frames with Step,
 * because the effect appears when the engine runs a frame. The rectangles come from the world's
 * Hit and Rect helpers, whose zero pivot and anchors make AnchoredPosition the lower-left corner.
 */
using Engine;

namespace Host.Tests.Widgets;

public sealed class SmallWidgetTests : IDisposable
{
    private readonly WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each row pairs a list of steps with the shift seen after each one. In "exit down enter up"
    /// the press happens outside, so nothing moves until enter gives -5, and up returns it to 0. In
    /// "down disable enable up" the shift is still -5 after disabling and is gone once the
    /// component is enabled again, without waiting for up. The second up in "down up up" must not
    /// move the button past its rest position.
    /// </summary>
    [Theory]
    [InlineData("down exit up enter", "-5 0 0 0")]
    [InlineData("down exit enter up", "-5 0 -5 0")]
    [InlineData("exit down enter up", "0 0 -5 0")]
    [InlineData("down disable enable up", "-5 -5 0 0")]
    [InlineData("down up up", "-5 0 0")]
    public void The_button_is_shifted_exactly_while_pressed_and_over_it(string steps, string shifts)
    {
        // The rest position is y = 100, which is subtracted below so that the expected strings
        // hold plain shifts.
        var rt = _world.Hit("Button", 100, 100, 200, 80);
        var button = rt.SceneObject.AddComponent<ButtonOffset>();
        var data = new PointerEventData(_world.EventSystem);
        var seen = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "down": button.GoPointDown(data); break;
                case "up": button.GoPointUp(data); break;
                case "enter": button.GoPointEnter(data); break;
                case "exit": button.GoPointExit(data); break;
                case "disable": button.Enabled = false; break;
                case "enable": button.Enabled = true; break;
            }
            // Noted after each step and not just at the end, so a wrong shift in the middle of a
            // sequence fails too.
            seen.Add((rt.AnchoredPosition.Y - 100).ToString("0"));
        }
        Assert.Equal(shifts, string.Join(' ', seen));
    }

    [Fact]
    public void A_real_press_through_the_pointer_shifts_the_button_and_a_disabled_one_ignores_it()
    {
        var rt = _world.Hit("Button", 100, 100, 200, 80);
        var button = rt.SceneObject.AddComponent<ButtonOffset>();
        // PointerTo runs a frame, so the press travels through the event system to the component.
        // The shift of 5 takes y from 100 to 95.
        _world.PointerTo(150, 150, down: true);
        Assert.Equal(95, rt.AnchoredPosition.Y);
        _world.PointerTo(150, 150, down: false);
        Assert.Equal(100, rt.AnchoredPosition.Y);
        // Disabled while released and at rest, so the next press has to leave y at exactly 100.
        button.Enabled = false;
        _world.PointerTo(150, 150, down: true);
        Assert.Equal(100, rt.AnchoredPosition.Y);
    }

    [Fact]
    public void A_press_and_release_within_0_05_s_ends_at_full_size()
    {
        // At 0.025 s a frame, the press frame and the held frame together last 0.05 s. The release
        // frame and two more bring 0.075 s, when the scale is still below 1. Six further frames
        // make 0.225 s after the release, and by then it must be exactly one.
        _world.Delta = 0.025f;
        var rt = _world.Hit("Button", 100, 100, 200, 80);
        rt.SceneObject.AddComponent<ButtonScale>();
        _world.PointerTo(150, 150, down: true);
        // Without a down argument the mouse button keeps its state, so this is a second frame of
        // the same press.
        _world.PointerTo(150, 150);
        Assert.True(rt.LocalScale.X < 1);
        _world.PointerTo(150, 150, down: false);
        _world.Step(2);
        Assert.True(rt.LocalScale.X < 1);
        _world.Step(6);
        Assert.Equal(Vector3.One, rt.LocalScale);
    }

    [Fact]
    public void The_fitter_anchors_to_the_whole_parent_and_keeps_the_offsets()
    {
        var go = SceneObject.CreateWithRect("Fit");
        // Inactive while it is set up, so the size offsets are in place before the fitter becomes
        // active.
        go.SetActive(false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(-20, -10);
        go.AddComponent<AspectRatioFitterHelper>();
        go.SetActive(true);
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);
        // With anchors at the parent's corners, SizeDelta is relative to the parent's size: -20
        // and -10 mean 20 narrower and 10 lower. Resetting it to zero would lose those margins.
        Assert.Equal(new Vector2(-20, -10), rt.SizeDelta);
    }

    /// <summary>
    /// A division below 1 counts as one segment, so 0 and -5 give the two end points just as 1
    /// does. A division of 20 gives 21 points.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-5, 2)]
    [InlineData(1, 2)]
    [InlineData(20, 21)]
    public void A_bezier_has_one_point_more_than_its_segments_from_start_to_end(int division, int count)
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(10, 40, 0), p2 = new(50, 40, 0), p3 = new(60, 0, 0);
        var points = DrawBezier.ComputeBezierPoints(p0, p1, p2, p3, division);
        Assert.Equal(count, points.Length);
        Assert.Equal(p0, points[0]);
        Assert.Equal(p3, points[^1]);
        // Point 10 of 20 segments lies at t = 0.5, where the cubic weights are 1/8, 3/8, 3/8 and
        // 1/8. Here that gives x = (30 + 150 + 60) / 8 = 30 and y = (120 + 120) / 8 = 30. The
        // tolerance allows for float rounding.
        if (division == 20) Assert.True((points[10] - (p0 + 3 * p1 + 3 * p2 + p3) / 8).Magnitude < 1e-3f);
    }

    [Fact]
    public void A_curve_needs_its_four_points_reverses_in_place_and_shows_its_guide_line()
    {
        var rt = _world.Rect("Curve", 0, 0, 10, 10);
        var curve = rt.SceneObject.AddComponent<DrawBezier>();
        // With no control points assigned, both getters answer null and do not throw.
        Assert.Null(curve.GetPoints());
        Assert.Null(curve.GetReversePoints());
        Transform At(float x, float y)
        {
            var t = new SceneObject("p").Transform;
            t.Position = new Vector3(x, y, 0);
            return t;
        }
        curve.startP = At(100, 100);
        curve.startT = At(150, 300);
        curve.endT = At(350, 300);
        curve.endP = At(400, 100);
        // The reversed points run from endP to startP, so the first is (400, 100) and the last
        // (100, 100).
        var reversed = curve.GetReversePoints()!;
        Assert.Equal(new Vector3(400, 100, 0), reversed[0]);
        Assert.Equal(new Vector3(100, 100, 0), reversed[^1]);

        // A frame with m_draw off creates no guide child, although all four points are set.
        _world.Step();
        Assert.Null(rt.Find("Guide"));
        curve.m_draw = true;
        curve.m_color = Color.Green;
        _world.Step(2);
        var guide = rt.Find("Guide")!.SceneObject.GetComponent<Polyline>()!;
        // 21 points come from the default division of 20, which this test leaves as it is.
        Assert.Equal(21, guide.Points!.Length);
        Assert.Equal(Color.Green, guide.Color);
        // Switching drawing off clears the points of the existing Polyline. The guide object
        // stays, and the same component is read again below.
        curve.m_draw = false;
        _world.Step();
        Assert.Null(guide.Points);
        // Selecting the curve's object shows the guide even while m_draw is false.
        _world.EventSystem.SetSelectedGameObject(curve.SceneObject);
        _world.Step();
        Assert.NotNull(guide.Points);
    }

    [Fact]
    public void Colliders_fit_the_rectangle_whatever_its_pivot()
    {
        var rt = _world.Rect("Body", 0, 0, 100, 50);
        var go = rt.SceneObject;
        // The pivot is the lower-left corner, so the rectangle spans (0, 0) to (100, 50) in local
        // space and the box needs an offset of (50, 25) to its centre.
        var box = Collider2DUtility.BoxCollider2DMatchSize(go)!;
        Assert.Equal(new Vector2(100, 50), box.Size);
        Assert.Equal(new Vector2(50, 25), box.Offset);
        // A second call reuses the collider that is already there.
        Assert.Same(box, Collider2DUtility.BoxCollider2DMatchSize(go));

        var polygon = Collider2DUtility.PolygonCollider2DMatchSize(go)!;
        // The corners go lower left, upper left, upper right, lower right; the order matters to
        // the comparison.
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 50), new Vector2(100, 50), new Vector2(100, 0)], polygon.Points);

        // Edges 0 to 3 are the left, right, top and bottom sides, with their end points in the
        // order expected. The undefined value 9 gives a collider with both points at the origin.
        var expected = new Dictionary<int, (Vector2, Vector2)>
        {
            [0] = (new(0, 0), new(0, 50)),
            [1] = (new(100, 50), new(100, 0)),
            [2] = (new(0, 50), new(100, 50)),
            [3] = (new(100, 0), new(0, 0)),
            [9] = (new(0, 0), new(0, 0)),
        };
        foreach (var (edge, (from, to)) in expected)
        {
            var collider = Collider2DUtility.EdgeCollider2DInternal((Collider2DUtility.Edge)edge, go)!;
            Assert.Equal([from, to], collider.Points);
        }
        // Unlike the box, an edge collider is added by each call, so the five calls leave five
        // components.
        Assert.Equal(5, go.GetComponents<EdgeCollider2D>().Length);

        Assert.Null(Collider2DUtility.BoxCollider2DMatchSize(new SceneObject("plain")));
        Assert.Contains(_world.Logs.Errors, e => e.Contains("has no rectangle transform"));
    }

    [Fact]
    public void Open_then_close_in_one_frame_leaves_only_close_and_it_works_before_its_start()
    {
        var go = new SceneObject("Bot");
        var animator = go.AddComponent<Animator>();
        var control = go.AddComponent<BotAnimationControl>();
        // No frame runs between adding the control and calling it, so it has to find its animator
        // without waiting for a start.
        control.Open();
        control.Close();
        Assert.Equal(["Close"], animator.SetTriggers);
        control.Open();
        Assert.Equal(["Open"], animator.SetTriggers);
        // Skip(3) passes over the entries of the first Open. Close then resets both triggers
        // before setting its own, which is why a pending Open cannot survive it.
        Assert.Equal("reset Open,reset Close,set Close", string.Join(",", animator.Journal.Skip(3).Take(3)));

        // Without an animator, Open logs an error and does not throw.
        var bare = new SceneObject("Bare").AddComponent<BotAnimationControl>();
        bare.Open();
        Assert.Contains(_world.Logs.Errors, e => e.Contains("has no animator"));
    }

    [Fact]
    public void Scripts_reach_the_fitter_and_the_curve()
    {
        var rt = _world.Rect("Curve", 0, 0, 10, 10);
        // Four segments give five points, and Lua integers come back as long. GetPoints is nil
        // because the script assigns no control points.
        var result = WidgetWorld.Call("""
            function(go)
              local curve = go:AddComponent(CS.DrawBezier)
              go:AddComponent(CS.AspectRatioFitterHelper)
              local points = CS.DrawBezier.ComputeBezierPoints(CS.Engine.Vector3(0, 0, 0), CS.Engine.Vector3(1, 1, 0), CS.Engine.Vector3(2, 1, 0), CS.Engine.Vector3(3, 0, 0), 4)
              return #points, curve.m_division, curve:GetPoints() == nil
            end
            """, rt.SceneObject);
        Assert.Equal([5L, 20L, true], result);
        // No frame has run since the script added the fitter, so it sets the anchors as soon as it
        // is added to an active object.
        Assert.Equal(Vector2.One, rt.AnchorMax);
    }
}
