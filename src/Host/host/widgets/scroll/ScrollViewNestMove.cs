/*
 * Splits drag events between a scroll view and the one enclosing it. Start records the view's axis
 * and hooks four drag callbacks. The potential-drag callback finds the enclosing view, which begin
 * needs before it can compare the pointer delta with the recorded axis and flag a cross-axis drag.
 * Drag and end events are forwarded only while that flag is set.
 */
using Engine;
using LuaBinding;

/// <summary>
/// On a scroll view inside another: a drag across its own axis is handed to the outermost enclosing
/// scroll view (its own axis is switched off until the drag ends). Without an enclosing scroll view it
/// keeps every drag.
/// </summary>
[LuaExport]
public class ScrollViewNestMove : Behaviour
{
    public enum DragDirection
    {
        Horizontal = 0,
        Vertical = 1,
    }

    private ScrollRect? m_scrollView;
    private ScrollRect? m_parentScrollView;
    private DragDirection m_dragDirection;
    private bool m_horizontalDrag;
    private bool m_verticalDrag;

    protected override void Start()
    {
        m_scrollView = GetComponent<ScrollRect>();
        if (m_scrollView is null)
        {
            Log.Error($"ScrollViewNestMove on '{RawName}' has no scroll view on its object.");
            return;
        }
        // Read once here, because the view's own axis switch is off during a handed-over drag and
        // could not be relied on then. With both axes enabled the second test wins, giving
        // Vertical.
        if (m_scrollView.Horizontal) m_dragDirection = DragDirection.Horizontal;
        if (m_scrollView.Vertical) m_dragDirection = DragDirection.Vertical;
        var listener = WidgetEventListener.Get(m_scrollView);
        listener.onInitializePotentialDrag = OnInitializePotentialDrag;
        listener.onBeginDrag = OnScrollViewBeginDrag;
        listener.onDrag = OnScrollViewDrag;
        listener.onEndDrag = OnScrollEndDrag;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // The walk goes up to the root without stopping at a match, so the last view found, the
        // outermost, wins. It starts at this object, hence the check that skips its own view.
        for (var t = Transform; t is not null; t = t.Parent)
            foreach (var view in t.SceneObject.GetComponents<ScrollRect>())
                if (!ReferenceEquals(view, m_scrollView)) m_parentScrollView = view;
        if (IsLive(m_parentScrollView))
            ExecuteEvents.Execute(m_parentScrollView!.SceneObject, eventData, ExecuteEvents.InitializePotentialDragHandler);
    }

    public void OnScrollViewBeginDrag(PointerEventData eventData)
    {
        if (!IsLive(m_parentScrollView) || m_scrollView is null) return;
        var d = eventData.Delta;
        // A tie counts as horizontal: delta (5, 5) is handed over by a vertical view but kept by a
        // horizontal one.
        if (m_dragDirection == DragDirection.Vertical && MathF.Abs(d.X) >= MathF.Abs(d.Y))
        {
            m_horizontalDrag = true;
            m_scrollView.Vertical = false;
            ExecuteEvents.Execute(m_parentScrollView!.SceneObject, eventData, ExecuteEvents.BeginDragHandler);
        }
        else if (m_dragDirection == DragDirection.Horizontal && MathF.Abs(d.X) < MathF.Abs(d.Y))
        {
            m_verticalDrag = true;
            m_scrollView.Horizontal = false;
            ExecuteEvents.Execute(m_parentScrollView!.SceneObject, eventData, ExecuteEvents.BeginDragHandler);
        }
    }

    public void OnScrollViewDrag(PointerEventData eventData)
    {
        if (!IsLive(m_parentScrollView)) return;
        if ((m_dragDirection == DragDirection.Vertical && m_horizontalDrag) || (m_dragDirection == DragDirection.Horizontal && m_verticalDrag))
            ExecuteEvents.Execute(m_parentScrollView!.SceneObject, eventData, ExecuteEvents.DragHandler);
    }

    public void OnScrollEndDrag(PointerEventData eventData)
    {
        if (m_scrollView is null) return;
        // The flag and axis are restored before the enclosing view is checked, so this view
        // scrolls again even if that one died mid-drag.
        if (m_dragDirection == DragDirection.Vertical && m_horizontalDrag)
        {
            m_horizontalDrag = false;
            m_scrollView.Vertical = true;
        }
        else if (m_dragDirection == DragDirection.Horizontal && m_verticalDrag)
        {
            m_verticalDrag = false;
            m_scrollView.Horizontal = true;
        }
        else return;
        if (IsLive(m_parentScrollView)) ExecuteEvents.Execute(m_parentScrollView!.SceneObject, eventData, ExecuteEvents.EndDragHandler);
    }
}
