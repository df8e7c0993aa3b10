using System.Collections;
using Engine;
using LuaBinding;
using Platform.Packages.PageCurl;
using Platform.Packages.Routines;

/// <summary>
/// Turns the pages of a page-curl book by script: it grabs a corner and moves it along a parabola
/// through the spine's top, then lets go and the book finishes the turn. Single turns on request, or a
/// timed run in one direction that a guard timer ends 2 s after its start. Keys A (forward) and B
/// (back) start a run while idle, unless a text field is selected.
/// Unlike the scheduler's plain waits, a scripted turn keeps its own schedule, so it lasts
/// <see cref="PageFlipTime"/> at any frame rate; and the guard lets go of a page it finds held, so the
/// book settles it and the turn ends; a turn whose grab the book refuses (a page is held) leaves that
/// page alone.
/// </summary>
[LuaExport]
public class AutoFlip2 : Behaviour
{
    public const float GuardSeconds = 2f;

    public static AutoFlip2? instance;

    public FlipMode Mode = FlipMode.RightToLeft;
    public float PageFlipTime = 1;
    public float TimeBetweenPages = 5;
    public float DelayBeforeStarting;
    public bool AutoStartFlip = true;
    public PageCurlBook? ControledBook;
    public int AnimationFramesCount = 40;
    public bool isFileEnd;
    public bool isCanPutA;
    public bool isCanPutB;

    private bool isFlipping;
    private PageCurlBook? m_listenedBook;

    /// <summary>A single turn is under way.</summary>
    internal bool IsFlipping => isFlipping;

    private bool HasBook => IsLive(ControledBook);

    public void PgUp() => StartRun(FlipMode.RightToLeft);

    public void Startup() => PgUp();

    public void PgDn() => StartRun(FlipMode.LeftToRight);

    public void StartFlipping()
    {
        if (!HasBook) return;
        isFileEnd = false;
        ControledBook!.Interactable = false;
        RoutineScheduler.Shared.Run(FlipToEnd());
    }

    public void FlipRightPage()
    {
        if (isFlipping || !HasBook || ControledBook!.CurrentPaper >= ControledBook.Papers.Length) return;
        isFlipping = true;
        var (xc, xl, h, frameTime, dx) = Geometry();
        RoutineScheduler.Shared.Run(FlipRTL(xc, xl, h, frameTime, dx));
    }

    public void FlipLeftPage()
    {
        if (isFlipping || !HasBook || ControledBook!.CurrentPaper < 1) return;
        isFlipping = true;
        var (xc, xl, h, frameTime, dx) = Geometry();
        RoutineScheduler.Shared.Run(FlipLTR(xc, xl, h, frameTime, dx));
    }

    private void StartRun(FlipMode mode)
    {
        AutoStartFlip = false;
        Mode = mode;
        StartFlipping();
        StartRoutine(aa());
    }

    protected override void Start()
    {
        instance = this;
        if (!HasBook) ControledBook = GetComponent<PageCurlBook>();
        isFileEnd = true;
        if (!HasBook)
        {
            Log.Error($"AutoFlip2 on '{RawName}' has no page-curl book to turn.");
            return;
        }
        if (ControledBook!.Papers.Length == 0) Log.Warning($"AutoFlip2 on '{RawName}': the book has no pages.");
        m_listenedBook = ControledBook;
        m_listenedBook.FlipCompleted += PageFlipped;
    }

    protected override void Update()
    {
        if (!isFileEnd || !HasBook || TextFieldSelected()) return;
        if (Input.GetKeyDown(KeyCode.A)) StartRun(FlipMode.RightToLeft);
        else if (Input.GetKeyDown(KeyCode.B)) StartRun(FlipMode.LeftToRight);
    }

    protected override void OnDestroy()
    {
        if (m_listenedBook is not null) m_listenedBook.FlipCompleted -= PageFlipped;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static bool TextFieldSelected() => EventSystem.Current?.CurrentSelectedGameObject?.GetComponent<ITextInput>() is not null;

    private void PageFlipped() => isFlipping = false;

    /// <summary>The guard: 2 s of game time after a start the book is idle and hand-turnable again, and every scheduled turn stops.</summary>
    private IEnumerator aa()
    {
        yield return new WaitForSeconds(GuardSeconds);
        if (!HasBook) yield break;
        ControledBook!.Interactable = true;
        isFileEnd = true;
        RoutineScheduler.Shared.KillAll();
        // A page left hanging would never complete: the book settles it (and says so).
        ControledBook.Release();
    }

    private (float Xc, float Xl, float H, float FrameTime, float Dx) Geometry()
    {
        var r = ControledBook!.EndBottomRight;
        var l = ControledBook.EndBottomLeft;
        var xc = (r.X + l.X) * 0.5f;
        var xl = (r.X - l.X) * 0.5f * 0.9f;
        var h = MathF.Abs(r.Y) * 0.9f;
        var frameTime = PageFlipTime / AnimationFramesCount;
        var dx = xl * 2 / AnimationFramesCount;
        return (xc, xl, h, frameTime, dx);
    }

    private IEnumerator<float> FlipToEnd()
    {
        yield return RoutineScheduler.Shared.LocalTime + DelayBeforeStarting;
        if (!HasBook) yield break;
        var (xc, xl, h, frameTime, dx) = Geometry();
        var book = ControledBook!;
        switch (Mode)
        {
            case FlipMode.RightToLeft:
                while (IsLive(book) && book.CurrentPaper < book.Papers.Length - 1)
                {
                    Log.Info("当前CurrentPaper:" + book.CurrentPaper + ",  ControledBook.papers.Length" + book.Papers.Length);
                    RoutineScheduler.Shared.Run(FlipRTL(xc, xl, h, frameTime, dx));
                    yield return RoutineScheduler.Shared.LocalTime + TimeBetweenPages;
                }
                break;
            case FlipMode.LeftToRight:
                while (IsLive(book) && book.CurrentPaper >= 1)
                {
                    RoutineScheduler.Shared.Run(FlipLTR(xc, xl, h, frameTime, dx));
                    yield return RoutineScheduler.Shared.LocalTime + TimeBetweenPages;
                }
                break;
        }
    }

    private IEnumerator<float> FlipRTL(float xc, float xl, float h, float frameTime, float dx) => Turn(xc, xl, h, frameTime, dx, rightToLeft: true);

    private IEnumerator<float> FlipLTR(float xc, float xl, float h, float frameTime, float dx) => Turn(xc, xl, h, frameTime, dx, rightToLeft: false);

    /// <summary>
    /// Grabs the corner at the outer end of the parabola y = -(h / xl²)(x - xc)², moves it one step of dx
    /// per frameTime towards the other end, and lets go one wait after the last move.
    /// </summary>
    private IEnumerator<float> Turn(float xc, float xl, float h, float frameTime, float dx, bool rightToLeft)
    {
        var book = ControledBook;
        if (!IsLive(book) || xl <= 0) yield break;
        float Y(float at) => -(h / (xl * xl)) * (at - xc) * (at - xc);
        var x = rightToLeft ? xc + xl : xc - xl;
        // A page already held (by hand, or by a turn still in motion) is not this turn's to move or let go.
        var grabbed = rightToLeft ? book!.BeginDragRight(new Vector3(x, Y(x), 0)) : book!.BeginDragLeft(new Vector3(x, Y(x), 0));
        if (!grabbed) yield break;
        var at = RoutineScheduler.Shared.LocalTime;
        for (var i = 0; ; i++)
        {
            if (!IsLive(book)) yield break;
            if (i >= AnimationFramesCount)
            {
                book.Release();
                yield break;
            }
            var point = new Vector3(x, Y(x), 0);
            if (rightToLeft) book.MoveRightToLeft(point);
            else book.MoveLeftToRight(point);
            at += frameTime;
            yield return at;
            x = rightToLeft ? x - dx : x + dx;
        }
    }
}
