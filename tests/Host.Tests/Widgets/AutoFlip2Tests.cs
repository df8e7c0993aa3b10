/*
 * Drives AutoFlip2, which turns the pages of a PageCurlBook by itself, and checks the exact calls
 * it makes to the book. RecordingBook writes each grab, move and release to a list and then lets
 * the real book act on it, so tests can look at both the calls and the resulting paper. Time
 * passes just through WidgetWorld.Step, so durations are counted in frames. Single turns start
 * with FlipRightPage or FlipLeftPage; runs start with PgUp, PgDn or a key and end when a guard
 * makes the book idle after two seconds, which shows as isFileEnd being true.
 */
using Engine;
using Platform.Packages.PageCurl;
using Platform.Packages.Routines;

namespace Host.Tests.Widgets;

/// <summary>A real book that notes every call made to it, with the frame.</summary>
public sealed class RecordingBook : PageCurlBook
{
    public readonly List<string> Calls = [];
    /// <summary>
    /// Raised by the test class's handler on FlipCompleted, so it counts pages that settled and not
    /// pages that were let go.
    /// </summary>
    public int Completed;

    /// <summary>
    /// Writes the point with at most two decimals and without Z, so (360, -270, 0) on a right grab
    /// becomes "right 360,-270".
    /// </summary>
    private void Note(string call, Vector3 p) => Calls.Add($"{call} {p.X:0.##},{p.Y:0.##}");

    /// <summary>
    /// The call is noted before the base method decides, so a grab that the book refuses appears in
    /// the list as well.
    /// </summary>
    public override bool BeginDragRight(Vector3 point) { Note("right", point); return base.BeginDragRight(point); }
    public override bool BeginDragLeft(Vector3 point) { Note("left", point); return base.BeginDragLeft(point); }
    public override void MoveRightToLeft(Vector3 point) { Note("rtl", point); base.MoveRightToLeft(point); }
    public override void MoveLeftToRight(Vector3 point) { Note("ltr", point); base.MoveLeftToRight(point); }
    /// <summary>
    /// Notes the frame number in place of a point, from which a test works out how long a turn
    /// took.
    /// </summary>
    public override void Release() { Calls.Add("release@" + Time.FrameCount); base.Release(); }

    /// <summary>
    /// Matches by prefix, so "release" finds "release@75" whatever the frame.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c.StartsWith(call, StringComparison.Ordinal));
}

/// <summary>Stands for a text field that has the keyboard.</summary>
public sealed class FakeTextField : Behaviour, ITextInput;

public sealed class AutoFlip2Tests : IDisposable
{
    private readonly WidgetWorld _world = new();
    private readonly RecordingBook _book;
    private readonly AutoFlip2 _flip;

    public AutoFlip2Tests()
    {
        var rt = SceneObject.CreateWithRect("Book");
        rt.Transform.SetParent(_world.Canvas.Transform, false);
        ((RectTransform)rt.Transform).SizeDelta = new Vector2(800, 600);
        _book = rt.AddComponent<RecordingBook>();
        // The pages have no pictures because just their number matters here.
        _book.Pages = [.. Enumerable.Repeat<Texture2D?>(null, 20)];
        _book.FlipCompleted += () => _book.Completed++;
        _flip = rt.AddComponent<AutoFlip2>();
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_turn_grabs_the_corner_low_on_the_right_moves_it_over_the_spine_top_and_lets_go_one_wait_after_the_last_move()
    {
        Assert.Same(_flip, AutoFlip2.instance);
        Assert.True(_flip.isFileEnd);
        var start = Time.FrameCount;
        _flip.FlipRightPage();
        _world.Step(70);
        Assert.Equal("right 360,-270", _book.Calls[0]);
        var moves = _book.Calls.Where(c => c.StartsWith("rtl")).ToArray();
        Assert.Equal(40, moves.Length);
        for (var k = 0; k < 40; k++)
        {
            // The path runs from 360 towards -360 in 40 steps of 720 / 40 = 18. The last move is k
            // = 39, at 360 - 702 = -342, one step short of the far side.
            var x = 360f - 18 * k;
            // A parabola with its top at the spine: y is -270 at x = 360, 0 at x = 0, and -270 *
            // (342 / 360)², about -243.68, at x = -342.
            var y = -(270f / (360 * 360)) * x * x;
            Assert.Equal($"rtl {x:0.##},{y:0.##}", moves[k]);
        }
        Assert.Equal("rtl -342,-243.68", moves[^1]);
        // Forty waits of 1/40 s from the grab: the release comes one second later.
        var release = int.Parse(_book.Calls.Single(c => c.StartsWith("release"))["release@".Length..]);
        // One second is 60 frames in this world; 61 allows for a wait that ends one frame later.
        Assert.InRange(release - start, 60, 61);
    }

    [Fact]
    public void With_no_steps_a_turn_grabs_and_lets_go_at_once_and_the_page_goes_back()
    {
        _flip.AnimationFramesCount = 0;
        _flip.FlipRightPage();
        // No frame has passed since the call, so the grab and the release both happened inside
        // FlipRightPage.
        Assert.Equal(["right 360,-270", "release@" + Time.FrameCount], _book.Calls);
        _world.Step(30);
        // The page was let go on the side where it was grabbed, so it falls back and the book
        // stays on paper 0.
        Assert.Equal(0, _book.CurrentPaper);
        Assert.False(_flip.IsFlipping);
    }

    [Theory]
    [InlineData("right at the end", 20)]
    [InlineData("left at the start", 0)]
    [InlineData("right while turning", 3)]
    public void A_single_turn_that_cannot_be_made_does_nothing(string why, int paper)
    {
        _book.OpenAt(paper);
        // The third case needs a turn already under way. Its grab is in the list before the count
        // is taken, so the second call must add nothing.
        if (why == "right while turning") _flip.FlipRightPage();
        var before = _book.Calls.Count;
        if (why.StartsWith("left")) _flip.FlipLeftPage(); else _flip.FlipRightPage();
        Assert.Equal(before, _book.Calls.Count);
    }

    [Fact]
    public void A_single_turn_ends_when_the_book_says_the_page_settled_and_the_next_may_start()
    {
        _flip.FlipRightPage();
        Assert.True(_flip.IsFlipping);
        // A hundred frames cover the one second of moves and the time the page needs to settle
        // after the release.
        _world.Step(100);
        Assert.Equal(1, _book.Completed);
        Assert.False(_flip.IsFlipping);
        Assert.Equal(1, _book.CurrentPaper);
        _flip.FlipLeftPage();
        _world.Step(100);
        Assert.Equal(0, _book.CurrentPaper);
        Assert.Equal(1, _book.Count("left"));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(15)]
    public void A_run_turns_a_page_per_interval_until_the_guard_makes_the_book_idle_after_two_seconds(int fps)
    {
        _world.Delta = 1f / fps;
        _flip.TimeBetweenPages = 0.6f;
        _flip.PageFlipTime = 0.1f;
        _flip.AnimationFramesCount = 4;
        _flip.PgUp();
        Assert.False(_flip.isFileEnd);
        Assert.False(_book.Interactable);
        // The two steps stop on either side of the two-second guard. At 15 frames a second they
        // are 28 frames (1.87 s) and 9 more (2.47 s in all).
        _world.Step((int)(1.9f * fps));
        Assert.False(_flip.isFileEnd);
        _world.Step((int)(0.6f * fps));
        // Turns started at 0, 0.6, 1.2 and 1.8 s, each completed whatever the frame rate.
        Assert.Equal(4, _book.Count("right"));
        Assert.Equal(4, _book.Completed);
        Assert.Equal(4, _book.CurrentPaper);
        Assert.True(_flip.isFileEnd);
        Assert.True(_book.Interactable);
        // The run must leave no routine behind in the shared scheduler, where it would go on after
        // the book is idle.
        Assert.Equal(0, RoutineScheduler.Shared.Count);
        Assert.False(_flip.AutoStartFlip);
        Assert.DoesNotContain(_world.Logs.Errors, e => e.Contains("当前CurrentPaper"));
    }

    [Fact]
    public void A_forward_run_on_the_last_paper_turns_nothing_and_a_backward_run_turns_back()
    {
        _book.OpenAt(_book.Papers.Length - 1);
        _flip.PgUp();
        // 130 frames are about 2.17 s, just past the guard, so the run ends even though it turned
        // nothing.
        _world.Step(130);
        Assert.Equal(0, _book.Count("right"));
        Assert.True(_flip.isFileEnd);
        _flip.PgDn();
        _world.Step(130);
        Assert.Equal(1, _book.Count("left"));
        Assert.Equal(_book.Papers.Length - 2, _book.CurrentPaper);
    }

    [Fact]
    public void Keys_start_a_run_only_while_idle_A_before_B_and_not_while_a_text_field_is_selected()
    {
        _book.OpenAt(5);
        // Both keys go down in the same frame. The run must be A's, which sets RightToLeft.
        InputDevice.SetKey(KeyCode.A, true);
        InputDevice.SetKey(KeyCode.B, true);
        _world.Step();
        InputDevice.SetKey(KeyCode.A, false);
        InputDevice.SetKey(KeyCode.B, false);
        _world.Step();
        Assert.Equal(FlipMode.RightToLeft, _flip.Mode);
        Assert.False(_flip.isFileEnd);
        // B alone, pressed during the run, must not change its direction.
        InputDevice.SetKey(KeyCode.B, true);
        _world.Step();
        InputDevice.SetKey(KeyCode.B, false);
        Assert.Equal(FlipMode.RightToLeft, _flip.Mode);
        _world.Step(150);
        Assert.True(_flip.isFileEnd);
        Assert.Equal(0, _book.Count("left"));

        var field = new SceneObject("field").AddComponent<FakeTextField>();
        // With the field selected, A belongs to the text being typed, so it must start neither a
        // run nor a turn.
        _world.EventSystem.SetSelectedGameObject(field.SceneObject);
        var turns = _book.Count("right");
        InputDevice.SetKey(KeyCode.A, true);
        _world.Step(2);
        InputDevice.SetKey(KeyCode.A, false);
        Assert.True(_flip.isFileEnd);
        Assert.Equal(turns, _book.Count("right"));
    }

    [Fact]
    public void A_guard_that_cuts_a_single_turn_lets_go_of_the_page_so_the_turn_ends()
    {
        _book.OpenAt(1);
        // A turn of five seconds is still moving when the guard of the run started by PgDn ends at
        // two.
        _flip.PageFlipTime = 5;
        _flip.FlipRightPage();
        _flip.PgDn();
        _world.Step(125);
        Assert.True(_flip.isFileEnd);
        // The one release comes from the guard, because the turn itself is far from its end.
        // Without it the page would stay held and IsFlipping would never clear.
        Assert.Equal(1, _book.Count("release"));
        _world.Step(30);
        Assert.False(_book.IsTurning);
        Assert.False(_flip.IsFlipping);
        Assert.Equal(1, _book.Completed);
        _flip.PageFlipTime = 0.2f;
        _flip.FlipRightPage();
        Assert.Equal(2, _book.Count("right"));
    }

    [Fact]
    public void A_turn_whose_grab_is_refused_leaves_the_held_page_alone()
    {
        // A page held by hand; a run whose turns come faster than they take.
        _book.BeginDragRight(new Vector3(300, -250, 0));
        _book.MoveRightToLeft(new Vector3(100, -100, 0));
        // The hand already holds a page, so this grab is refused. The turn must then neither move
        // nor release that page, and the corner stays at 100,-100.
        _flip.FlipRightPage();
        _world.Step(90);
        Assert.Equal(0, _book.Count("release"));
        Assert.Equal(new Vector3(100, -100, 0), _book.Corner);
        _book.Release();
        _world.Step(30);
        Assert.False(_flip.IsFlipping);

        // A turn takes one second here, so a new one falls due about three times while the page is
        // still in the air.
        _flip.TimeBetweenPages = 0.3f;
        _flip.PgUp();
        _world.Step(125);
        // Turns at 0, 0.3, ... s: those that found the page of the turn before still held were dropped,
        // not run over it. Moved: the first turn (40 steps) and the one from 1.5 s until the guard at 2 s.
        Assert.InRange(_book.Count("rtl") - 1, 40, 65);
        // Let go: by hand, by the first turn, and by the guard of the one it cut.
        Assert.Equal(3, _book.Count("release"));
    }

    [Fact]
    public void Without_a_book_it_says_so_and_every_operation_does_nothing_and_a_destroyed_one_leaves_no_instance()
    {
        var lone = SceneObject.CreateWithRect("Lone").AddComponent<AutoFlip2>();
        _world.Step();
        Assert.Contains(_world.Logs.Errors, e => e.Contains("has no page-curl book"));
        lone.PgUp();
        lone.FlipRightPage();
        lone.FlipLeftPage();
        _world.Step(130);
        // The newest component takes over instance, although the one from the constructor is still
        // alive.
        Assert.Same(lone, AutoFlip2.instance);
        EngineObject.DestroyImmediate(lone.SceneObject);
        // Destroying the current instance clears the field; it does not go back to the earlier
        // component.
        Assert.Null(AutoFlip2.instance);

        var empty = SceneObject.CreateWithRect("Empty");
        empty.AddComponent<PageCurlBook>();
        var flip = empty.AddComponent<AutoFlip2>();
        _world.Step();
        Assert.Contains(_world.Logs.Texts(LogType.Warning), w => w.Contains("the book has no pages"));
        flip.FlipRightPage();
        flip.PgUp();
        _world.Step(130);
        // A run on a book without pages must still reach its end, or the component would count as
        // busy from then on.
        Assert.True(flip.isFileEnd);
    }

    [Fact]
    public void Scripts_drive_it_through_its_members()
    {
        // Scripts reach these members by their exact names, odd spellings included, so renaming
        // one breaks them.
        var result = WidgetWorld.Call("""
            function()
              local flip = CS.AutoFlip2.instance
              flip.PageFlipTime = 0.2
              flip.isCanPutA = true
              flip:FlipRightPage()
              return flip.ControledBook.CurrentPaper, flip.Mode, flip.isCanPutA
            end
            """);
        // CurrentPaper is 1 before any frame has passed because the grab already counts the page;
        // a page that falls back undoes it. Whole numbers and the enum arrive from Lua as long.
        Assert.Equal([1L, 0L, true], result);
        _world.Step(60);
        Assert.Equal(1, _book.Completed);
    }
}
