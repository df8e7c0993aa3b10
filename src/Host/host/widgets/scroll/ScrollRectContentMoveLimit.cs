using Engine;
using LuaBinding;

/// <summary>
/// Placed on a scroll view's content: stops it once it is pulled past an edge by more than that side's
/// threshold. The first crossing of a side records the content's position; later crossings put it back
/// there and stop the scroll view. It acts after the scroll view has moved the content in the frame.
/// </summary>
[LuaExport]
public class ScrollRectContentMoveLimit : Behaviour
{
    public float top;
    public float bottom;
    public float left;
    public float right;
    public Vector2? limitTop;
    public Vector2? limitBottom;
    public Vector2? limitLeft;
    public Vector2? limitRight;

    private ScrollRect? m_scroll;
    private ScrollRectOffset? m_offset;

    protected override void Start()
    {
        m_scroll = GetComponentInParent<ScrollRect>();
        m_offset = GetComponentInParent<ScrollRectOffset>();
        if (m_scroll is null || m_offset is null)
            Log.Error($"ScrollRectContentMoveLimit on '{RawName}' needs a scroll view and a ScrollRectOffset on its object or above; it does nothing.");
    }

    protected override void LateUpdate()
    {
        if (!IsLive(m_scroll) || !IsLive(m_offset) || Transform is not RectTransform rect) return;
        var offset = m_offset!.Offset;
        // Every frame: formatted only when the filter lets it through (release builds drop it).
        if (Log.Passes(LogType.Log)) Log.Info("offset : " + offset);
        if (offset.Y > top) Stop(ref limitTop, rect);
        if (offset.Y < -bottom) Stop(ref limitBottom, rect);
        if (offset.X > right) Stop(ref limitRight, rect);
        if (offset.X < -left) Stop(ref limitLeft, rect);
    }

    private void Stop(ref Vector2? recorded, RectTransform rect)
    {
        if (recorded is null)
        {
            recorded = rect.AnchoredPosition;
            return;
        }
        rect.AnchoredPosition = recorded.Value;
        m_scroll!.Velocity = Vector2.Zero;
    }
}
