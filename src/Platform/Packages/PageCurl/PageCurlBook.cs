using Engine;

namespace Platform.Packages.PageCurl;

/// <summary>
/// Our stand-in for the page-curl book package: an open book in its rectangle (the spine in the
/// middle), with the papers before <see cref="CurrentPaper"/> on the left and the others on the right.
/// A page is turned by dragging its bottom outer corner: the page folds along the perpendicular
/// bisector of the corner's home and the dragged point, its back shows beyond the fold, and the next
/// page shows beneath. On release the turn completes when the corner is nearer the corner it goes to,
/// else it turns back, animated over <see cref="ReleaseTime"/>. The paper index goes up as soon as a
/// right page is grabbed and down when a left-to-right turn completes (or a right page turns back).
/// <see cref="FlipCompleted"/> is raised when a released page has settled, whether it turned or went back.
/// Points are in the book's local space: the bottom corners are <see cref="EndBottomRight"/> and <see cref="EndBottomLeft"/>.
/// </summary>
public class PageCurlBook : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Seconds of game time a released page takes to settle.</summary>
    public const float ReleaseTime = 0.3f;

    private enum DragState { Idle, Right, Left }

    private BookLayer _still = null!;
    private BookLayer _revealed = null!;
    private BookLayer _shadow = null!;
    private BookLayer _front = null!;
    private BookLayer _back = null!;
    private Paper[] _papers = [];
    private DragState _state;
    private Vector2 _corner;
    private bool _releasing;
    private Vector2 _releaseFrom;
    private Vector2 _releaseTo;
    private float _releaseElapsed;

    // The page outlines of the latest layout, kept to be filled again.
    private readonly List<Vector2> _sheet = new(4);
    private readonly List<Vector2> _flat = new(6);
    private readonly List<Vector2> _raised = new(6);
    private readonly List<Vector2> _nearFold = new(8);
    private readonly List<Vector2> _farFromFold = new(8);

    /// <summary>Raised when a turned or turned-back page has settled.</summary>
    public event Action? FlipCompleted;

    /// <summary>Whether pages can be turned by hand with the pointer.</summary>
    public bool Interactable { get; set; } = true;

    public Paper[] Papers
    {
        get => _papers;
        set
        {
            _papers = value ?? [];
            CurrentPaper = Math.Clamp(CurrentPaper, 0, _papers.Length);
            Layout();
        }
    }

    /// <summary>The first paper on the right; the papers before it lie on the left.</summary>
    public int CurrentPaper { get; private set; }

    /// <summary>Whether a page is held or settling.</summary>
    public bool IsTurning => _state != DragState.Idle;

    public Vector3 EndBottomRight => new(Rect.XMax, Rect.YMin, 0);

    public Vector3 EndBottomLeft => new(Rect.XMin, Rect.YMin, 0);

    /// <summary>The dragged corner, constrained so the page stays attached to the spine.</summary>
    public Vector3 Corner => _corner;

    private Rect Rect => ((RectTransform)Transform).Rect;

    /// <summary>The pages in reading order: page 2k is the front of paper k, page 2k+1 its back (a template or a script sets them).</summary>
    public List<Texture2D?> Pages
    {
        get => _papers.SelectMany(p => new[] { p.Front, p.Back }).ToList();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var papers = new Paper[(value.Count + 1) / 2];
            for (var i = 0; i < papers.Length; i++)
                papers[i] = new Paper(value[2 * i], 2 * i + 1 < value.Count ? value[2 * i + 1] : null);
            Papers = papers;
        }
    }

    /// <summary>Shows the book opened at a paper, with no page in motion.</summary>
    public void OpenAt(int paper)
    {
        if (_state != DragState.Idle) return;
        CurrentPaper = Math.Clamp(paper, 0, _papers.Length);
        Layout();
    }

    /// <summary>Grabs the right page's corner and drags it to a point; false when there is no right page or a page is already held.</summary>
    public virtual bool BeginDragRight(Vector3 point)
    {
        if (_state != DragState.Idle || CurrentPaper >= _papers.Length) return false;
        _state = DragState.Right;
        CurrentPaper++;
        MoveCorner(point);
        return true;
    }

    /// <summary>Grabs the left page's corner and drags it to a point; false when there is no left page or a page is already held.</summary>
    public virtual bool BeginDragLeft(Vector3 point)
    {
        if (_state != DragState.Idle || CurrentPaper < 1) return false;
        _state = DragState.Left;
        MoveCorner(point);
        return true;
    }

    public virtual void MoveRightToLeft(Vector3 point)
    {
        if (_state == DragState.Right && !_releasing) MoveCorner(point);
    }

    public virtual void MoveLeftToRight(Vector3 point)
    {
        if (_state == DragState.Left && !_releasing) MoveCorner(point);
    }

    /// <summary>Lets go of the held page: it completes the turn or goes back, as the corner is nearer.</summary>
    public virtual void Release()
    {
        if (_state == DragState.Idle || _releasing) return;
        var (home, goal) = _state == DragState.Right ? (EndBottomRight, EndBottomLeft) : (EndBottomLeft, EndBottomRight);
        _releasing = true;
        _releaseFrom = _corner;
        _releaseTo = Vector2.Distance(_corner, goal) < Vector2.Distance(_corner, home) ? goal : home;
        _releaseElapsed = 0;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable || _state != DragState.Idle || !LocalPoint(eventData, out var p)) return;
        var spine = (Rect.XMin + Rect.XMax) / 2;
        if (p.X >= spine) BeginDragRight(p);
        else BeginDragLeft(p);
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (!Interactable || !LocalPoint(eventData, out var p)) return;
        if (_state == DragState.Right) MoveRightToLeft(p);
        else MoveLeftToRight(p);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (Interactable) Release();
    }

    private bool LocalPoint(PointerEventData data, out Vector2 local) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)Transform, data.Position, data.PressEventCamera, out local);

    protected override void Awake()
    {
        if (Transform is not RectTransform)
            throw new InvalidOperationException($"The book on '{RawName}' needs a rectangle transform: make its object with SceneObject.CreateWithRect.");
        _still = AddLayer("StillPage");
        _revealed = AddLayer("RevealedPage");
        _shadow = AddLayer("FoldShadow");
        _front = AddLayer("TurningFront");
        _back = AddLayer("TurningBack");
        _shadow.RaycastTarget = _back.RaycastTarget = false;
        Layout();
    }

    private BookLayer AddLayer(string name)
    {
        var go = SceneObject.CreateWithRect(name);
        go.Transform.SetParent(Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.Pivot = ((RectTransform)Transform).Pivot;
        rt.AnchoredPosition = Vector2.Zero;
        return go.AddComponent<BookLayer>();
    }

    protected override void Update()
    {
        if (!_releasing) return;
        _releaseElapsed += Time.DeltaTime;
        var t = Mathf.Clamp01(_releaseElapsed / ReleaseTime);
        MoveCorner(Vector2.Lerp(_releaseFrom, _releaseTo, t * (2 - t)));
        if (t < 1) return;
        Settle();
    }

    private void Settle()
    {
        var completed = _releaseTo == (Vector2)(_state == DragState.Right ? EndBottomLeft : EndBottomRight);
        if (_state == DragState.Right && !completed) CurrentPaper--;
        if (_state == DragState.Left && completed) CurrentPaper--;
        _state = DragState.Idle;
        _releasing = false;
        Layout();
        FlipCompleted?.Invoke();
    }

    private void MoveCorner(Vector2 point)
    {
        var r = Rect;
        var spine = (r.XMin + r.XMax) / 2;
        var halfWidth = r.XMax - spine;
        var bottom = new Vector2(spine, r.YMin);
        var top = new Vector2(spine, r.YMax);
        point = Limit(point, bottom, halfWidth);
        point = Limit(point, top, MathF.Sqrt(halfWidth * halfWidth + r.Height * r.Height));
        _corner = point;
        Layout();
    }

    private static Vector2 Limit(Vector2 p, Vector2 centre, float radius)
    {
        var d = p - centre;
        var length = d.Magnitude;
        return length > radius && length > 0 ? centre + d * (radius / length) : p;
    }

    // Drawing ----------------------------------------------------------------

    private Texture2D? FrontOf(int paper) => paper >= 0 && paper < _papers.Length ? _papers[paper].Front : null;

    private Texture2D? BackOf(int paper) => paper >= 0 && paper < _papers.Length ? _papers[paper].Back : null;

    private bool Exists(int paper) => paper >= 0 && paper < _papers.Length;

    private void Layout()
    {
        if (_still is null) return;
        var r = Rect;
        var spine = (r.XMin + r.XMax) / 2;
        var leftPage = (r.XMin, spine);
        var rightPage = (spine, r.XMax);
        _revealed.Clear();
        _shadow.Clear();
        _back.Clear();
        switch (_state)
        {
            case DragState.Idle:
                SetPage(_still, CurrentPaper - 1, back: true, leftPage);
                SetPage(_front, CurrentPaper, back: false, rightPage);
                break;
            case DragState.Right:
            {
                var turning = CurrentPaper - 1;
                SetPage(_still, turning - 1, back: true, leftPage);
                SetPage(_revealed, turning + 1, back: false, rightPage);
                Fold(rightPage, EndBottomRight, FrontOf(turning), BackOf(turning), mirrorTo: leftPage);
                break;
            }
            case DragState.Left:
            {
                var turning = CurrentPaper - 1;
                SetPage(_still, CurrentPaper, back: false, rightPage);
                SetPage(_revealed, turning - 1, back: true, leftPage);
                Fold(leftPage, EndBottomLeft, BackOf(turning), FrontOf(turning), mirrorTo: rightPage);
                break;
            }
        }
    }

    private void SetPage(BookLayer layer, int paper, bool back, (float Min, float Max) x)
    {
        if (!Exists(paper))
        {
            layer.Clear();
            return;
        }
        var r = Rect;
        BookPolygon.Rectangle(x.Min, r.YMin, x.Max, r.YMax, _sheet);
        layer.Begin(back ? BackOf(paper) : FrontOf(paper));
        AddFlat(layer, _sheet, x);
    }

    /// <summary>
    /// The turning page cut by the fold: the part on the spine's side keeps its place, the part on the
    /// corner's side is mirrored across the fold and shows the page's other side, shaded near the fold;
    /// the page beneath gets a shadow along the fold.
    /// </summary>
    private void Fold((float Min, float Max) page, Vector2 home, Texture2D? frontTexture, Texture2D? backTexture, (float Min, float Max) mirrorTo)
    {
        var r = Rect;
        BookPolygon.Rectangle(page.Min, r.YMin, page.Max, r.YMax, _sheet);
        _front.Begin(frontTexture);
        var span = home - _corner;
        var lifted = span.Magnitude;
        if (lifted < 1e-3f)
        {
            AddFlat(_front, _sheet, page);
            return;
        }
        var normal = span / lifted;
        var fold = new FoldLine((home + _corner) * 0.5f, normal, MathF.Min(0.2f * (page.Max - page.Min), lifted * 0.5f));

        BookPolygon.Clip(_sheet, normal, fold.Offset, keepBelow: true, _flat);
        AddFlat(_front, _flat, page);

        BookPolygon.Clip(_sheet, normal, fold.Offset, keepBelow: false, _raised);
        BookPolygon.Clip(_raised, normal, fold.Offset + fold.Band, keepBelow: true, _nearFold);
        BookPolygon.Clip(_raised, normal, fold.Offset + fold.Band, keepBelow: false, _farFromFold);
        _back.Begin(backTexture);
        AddMirrored(_nearFold, fold, mirrorTo, shaded: true);
        AddMirrored(_farFromFold, fold, mirrorTo, shaded: false);

        _shadow.Begin(null);
        foreach (var p in _nearFold)
            _shadow.Add(new BookVertex(p, Vector2.Zero, new Color(0, 0, 0, 0.45f * (1 - fold.Nearness(p)))));
        _shadow.EndPolygon();
    }

    /// <summary>The fold: the line through the middle of the corner and its home, and the band beyond it that is shaded.</summary>
    private readonly record struct FoldLine(Vector2 Middle, Vector2 Normal, float Band)
    {
        public float Offset => Vector2.Dot(Middle, Normal);

        /// <summary>0 on the fold, 1 at the band's far edge and beyond.</summary>
        public float Nearness(Vector2 p) => Mathf.Clamp01((Vector2.Dot(p, Normal) - Offset) / Band);
    }

    private static readonly Color32 s_white = Color.White;

    private void AddFlat(BookLayer layer, List<Vector2> polygon, (float Min, float Max) x)
    {
        foreach (var p in polygon) layer.Add(new BookVertex(p, Uv(p, x.Min, x.Max), s_white));
        layer.EndPolygon();
    }

    /// <summary>The polygon mirrored across the fold onto the other page; texture and shade are taken where the point lay before the fold.</summary>
    private void AddMirrored(List<Vector2> polygon, in FoldLine fold, (float Min, float Max) mirrorTo, bool shaded)
    {
        var r = Rect;
        var spine = (r.XMin + r.XMax) / 2;
        foreach (var p in polygon)
        {
            var light = shaded ? 0.72f + 0.28f * fold.Nearness(p) : 1f;
            _back.Add(new BookVertex(BookPolygon.Reflect(p, fold.Middle, fold.Normal),
                Uv(new Vector2(2 * spine - p.X, p.Y), mirrorTo.Min, mirrorTo.Max), new Color(light, light, light, 1f)));
        }
        _back.EndPolygon();
    }

    private Vector2 Uv(Vector2 p, float xMin, float xMax)
    {
        var r = Rect;
        return new Vector2((p.X - xMin) / (xMax - xMin), (p.Y - r.YMin) / r.Height);
    }
}
