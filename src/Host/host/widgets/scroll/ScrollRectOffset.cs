using Engine;
using LuaBinding;

/// <summary>
/// Measures every frame how far the scroll view's content is pulled past the viewport's edges: y &gt; 0
/// pulled down past its top, y &lt; 0 up past its bottom, x &gt; 0 left past its right edge, x &lt; 0 right
/// past its left. Without a viewport it measures against the scroll view's own rectangle, as the
/// scroll view itself does.
/// </summary>
[LuaExport]
public class ScrollRectOffset : Behaviour
{
    public ScrollRect? scroll;
    public RectTransform? m_Content;
    public RectTransform? viewRect;
    public Bounds m_ContentBounds;
    public Bounds m_ViewBounds;

    private Vector2 offset;
    private readonly Vector3[] m_Corners = new Vector3[4];

    public Vector2 Offset => offset;

    protected override void Start()
    {
        scroll = GetComponentInParent<ScrollRect>();
        if (scroll is null)
        {
            Log.Error("Can Not Find ScrollRect! Please Check!!");
            return;
        }
        m_Content = scroll.Content;
        viewRect = scroll.ViewRect;
    }

    protected override void Update()
    {
        if (!IsLive(scroll)) return;
        m_Content = scroll!.Content;
        viewRect = scroll.ViewRect;
        m_ContentBounds = GetBounds();
        var view = viewRect.Rect;
        m_ViewBounds = new Bounds(new Vector3(view.Center.X, view.Center.Y, 0), new Vector3(view.Width, view.Height, 0));
        offset = CalculateOffset(Vector2.Zero);
        // Every frame: formatted only when the filter lets it through (release builds drop it).
        if (Log.Passes(LogType.Log)) Log.Info("offset : " + offset);
    }

    /// <summary>The content's box in the viewport's space.</summary>
    public Bounds GetBounds()
    {
        if (!IsLive(m_Content) || !IsLive(viewRect)) return new Bounds();
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        m_Content!.GetWorldCorners(m_Corners);
        foreach (var corner in m_Corners)
        {
            var p = viewRect!.InverseTransformPoint(corner);
            min = new Vector3(MathF.Min(min.X, p.X), MathF.Min(min.Y, p.Y), MathF.Min(min.Z, p.Z));
            max = new Vector3(MathF.Max(max.X, p.X), MathF.Max(max.Y, p.Y), MathF.Max(max.Z, p.Z));
        }
        var bounds = new Bounds(min, Vector3.Zero);
        bounds.SetMinMax(min, max);
        return bounds;
    }

    /// <summary>The over-scroll of the content moved by <paramref name="delta"/>.</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        var result = Vector2.Zero;
        if (!IsLive(scroll) || scroll!.MovementType == MovementType.Unrestricted) return result;
        Vector2 min = m_ContentBounds.Min;
        Vector2 max = m_ContentBounds.Max;
        min += delta;
        max += delta;
        Vector2 viewMin = m_ViewBounds.Min;
        Vector2 viewMax = m_ViewBounds.Max;
        if (scroll.Horizontal)
        {
            if (viewMin.X < min.X) result.X = viewMin.X - min.X;
            else if (max.X < viewMax.X) result.X = viewMax.X - max.X;
        }
        if (scroll.Vertical)
        {
            if (viewMax.Y > max.Y) result.Y = viewMax.Y - max.Y;
            else if (min.Y > viewMin.Y) result.Y = viewMin.Y - min.Y;
        }
        return result;
    }
}
