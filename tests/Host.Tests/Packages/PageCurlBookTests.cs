/*
 * A book of four pages on two papers is turned by calls and by pointer, and its state and drawn
 * meshes are checked. A turn starts with BeginDragRight or BeginDragLeft, follows the corner
 * through the matching move method, and after Release settles over some frames until FlipCompleted
 * is raised. Drag points are in book space, with the origin at the book's centre, while pointer
 * positions and drawn vertices are in screen space. Drawn reads the last rendered frame, so a step
 * must come between a change and a look at it.
 */
using Engine;
using Platform.Packages.PageCurl;

namespace Host.Tests.Packages;

public sealed class PageCurlBookTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly PageCurlBook _book;
    private int _completed;

    public PageCurlBookTests()
    {
        var rt = _ui.Rect("Book", 800, 600);
        _book = rt.SceneObject.AddComponent<PageCurlBook>();
        _book.Pages = [Solid("p0", Color.Red), Solid("p1", Color.Green), Solid("p2", Color.Blue), Solid("p3", Color.Yellow)];
        _book.FlipCompleted += () => _completed++;
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The name is what the tests compare to tell which page a mesh shows; the 16 colours fill the
    /// 4x4 texture exactly.
    /// </summary>
    private static Texture2D Solid(string name, Color colour)
    {
        var t = new Texture2D(4, 4, name: name);
        t.SetPixels(Enumerable.Repeat(colour, 16).ToArray());
        t.Apply();
        return t;
    }

    /// <summary>
    /// Reads the layer component itself, which also works for a layer that has drawn nothing.
    /// </summary>
    private BookLayer Layer(string name) => _book.Transform.Find(name)!.SceneObject.GetComponent<BookLayer>()!;

    /// <summary>
    /// Single throws unless exactly one mesh of that name was drawn in the last frame.
    /// </summary>
    private MeshDraw Drawn(string layer) => Renderer.LastFrame!.Commands.OfType<MeshDraw>().Single(c => c.Source.Name == layer);

    [Fact]
    public void The_corners_lie_in_book_space_with_the_spine_between_them()
    {
        Assert.Equal(new Vector3(400, -300, 0), _book.EndBottomRight);
        Assert.Equal(new Vector3(-400, -300, 0), _book.EndBottomLeft);
        // A paper has a front and a back, so four pages make two papers: p0 with p1, and p2 with
        // p3.
        Assert.Equal(2, _book.Papers.Length);
    }

    /// <summary>
    /// In the second row the grab raises the index from 0 to 1, but at 300 the corner is nearer its
    /// home at 400 than its goal at -400, so it falls back to 0 and p0 is on the right again. The
    /// left-hand rows start at index 1, and only a completed turn lowers it.
    /// </summary>
    [Theory]
    // grab, move to x, whether the index rises at the grab, the index after settling, the texture now on the right
    [InlineData(true, -342f, 1, 1, "p2")]
    [InlineData(true, 300f, 1, 0, "p0")]
    [InlineData(false, 342f, 1, 0, "p0")]
    [InlineData(false, -300f, 1, 1, "p2")]
    public void A_release_completes_the_turn_when_the_corner_is_nearer_its_goal_else_turns_back(bool right, float x, int whileHeld, int after, string rightPage)
    {
        if (!right) _book.OpenAt(1);
        Assert.True(right ? _book.BeginDragRight(new Vector3(360, -270, 0)) : _book.BeginDragLeft(new Vector3(-360, -270, 0)));
        if (right) _book.MoveRightToLeft(new Vector3(x, -250, 0)); else _book.MoveLeftToRight(new Vector3(x, -250, 0));
        Assert.Equal(whileHeld, _book.CurrentPaper);
        _book.Release();
        // Settling takes more than 10 and at most 25 frames, and the completion event comes once,
        // also when the page turns back.
        _ui.Step(10);
        Assert.Equal(0, _completed);
        _ui.Step(15);
        Assert.Equal(1, _completed);
        Assert.False(_book.IsTurning);
        Assert.Equal(after, _book.CurrentPaper);
        Assert.Equal(rightPage, Drawn("TurningFront").Texture!.Name);
    }

    [Fact]
    public void Grabs_that_cannot_turn_a_page_are_refused()
    {
        // At index 0 no paper lies on the left to be turned back.
        Assert.False(_book.BeginDragLeft(new Vector3(-300, -250, 0)));
        // With two papers, index 2 means all are turned, so nothing is left on the right.
        _book.OpenAt(2);
        Assert.False(_book.BeginDragRight(new Vector3(300, -250, 0)));
        _book.OpenAt(0);
        Assert.True(_book.BeginDragRight(new Vector3(300, -250, 0)));
        // A page is already held, so the second grab is refused and the index is raised only once.
        Assert.False(_book.BeginDragRight(new Vector3(300, -250, 0)));
        Assert.Equal(1, _book.CurrentPaper);
        // Replacing the papers while a page is held also takes the index back to 0.
        _book.Papers = [];
        Assert.Equal(0, _book.CurrentPaper);
    }

    [Fact]
    public void A_page_held_mid_turn_folds_its_back_over_the_left_and_uncovers_the_next_page()
    {
        _book.BeginDragRight(new Vector3(360, -270, 0));
        _book.MoveRightToLeft(new Vector3(0, -60, 0));
        // The move alone draws nothing; this frame fills Renderer.LastFrame with the folded page.
        _ui.Step();
        var back = Drawn("TurningBack");
        var front = Drawn("TurningFront");
        Assert.Equal("p1", back.Texture!.Name);
        Assert.Equal("p0", front.Texture!.Name);
        Assert.Equal("p2", Drawn("RevealedPage").Texture!.Name);
        // The fold is slanted: the folded flap has an edge that is neither level nor upright.
        Assert.Contains(back.Vertices.Zip(back.Vertices.Skip(1)), e =>
            MathF.Abs(e.First.Position.X - e.Second.Position.X) > 1 && MathF.Abs(e.First.Position.Y - e.Second.Position.Y) > 1);
        // The dragged corner itself is a corner of the flap, mirrored from the page's bottom-right.
        var corner = new Vector2(640, 360 - 60);
        Assert.Contains(back.Vertices, v => (v.Position - corner).Magnitude < 0.5f);
        // Shaded near the fold, shadow cast on the page beneath.
        Assert.Contains(back.Vertices, v => v.Color.R < 200);
        Assert.Contains(Drawn("FoldShadow").Vertices, v => v.Color.A > 100);
        // At the first paper there is no left page to show beneath the flap.
        Assert.Equal(0, Layer("StillPage").PolygonCount);
    }

    [Fact]
    public void The_corner_stays_within_a_page_width_of_the_spine()
    {
        _book.BeginDragRight(new Vector3(360, -270, 0));
        // The pull runs along the bottom edge, whose spine end is (0, -300). The corner stops 400
        // from there, at x = -400, not at -2000.
        _book.MoveRightToLeft(new Vector3(-2000, -300, 0));
        Assert.Equal(new Vector3(-400, -300, 0), _book.Corner);
    }

    [Fact]
    public void By_hand_a_press_grabs_the_page_under_the_pointer_and_the_release_lets_it_go_only_when_interactable()
    {
        // The book is centred on the 1280x720 screen: its bottom-right corner is at (1040, 60).
        _ui.PointerTo(1000, 100, down: true);
        Assert.True(_book.IsTurning);
        Assert.Equal(1, _book.CurrentPaper);
        // The drag ends at screen x 300, which is -340 in book space, so the corner is near its
        // goal and the release completes the turn.
        for (var x = 980; x >= 300; x -= 40) _ui.PointerTo(x, 150);
        _ui.PointerTo(300, 150, down: false);
        _ui.Step(30);
        Assert.Equal(1, _completed);
        Assert.Equal(1, _book.CurrentPaper);

        _book.Interactable = false;
        _ui.PointerTo(1000, 100, down: true);
        _ui.PointerTo(600, 150, down: false);
        // A page let go needs more than ten frames to settle, so one grabbed by this press would
        // still be turning here.
        Assert.False(_book.IsTurning);
    }
}
