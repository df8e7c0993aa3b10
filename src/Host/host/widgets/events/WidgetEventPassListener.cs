using Engine;
using LuaBinding;

/// <summary>
/// Takes the pointer events of its object and sends the kinds listed in <see cref="eventTypes"/> on
/// to what lies under the pointer (each hit's own object, not its parents), so a covering graphic
/// does not swallow them. A pass that reaches this listener again (its own object among the hits) is
/// not passed on once more.
/// </summary>
[LuaExport]
public class WidgetEventPassListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<EventTriggerType> eventTypes = new();
    public bool isOnlyExecuteFirst = true;

    private bool m_passing;

    public void OnPointerClick(PointerEventData eventData) => Pass(EventTriggerType.PointerClick, eventData, ExecuteEvents.PointerClickHandler);
    public void OnPointerDown(PointerEventData eventData) => Pass(EventTriggerType.PointerDown, eventData, ExecuteEvents.PointerDownHandler);
    public void OnPointerUp(PointerEventData eventData) => Pass(EventTriggerType.PointerUp, eventData, ExecuteEvents.PointerUpHandler);
    public void OnPointerEnter(PointerEventData eventData) => Pass(EventTriggerType.PointerEnter, eventData, ExecuteEvents.PointerEnterHandler);
    public void OnPointerExit(PointerEventData eventData) => Pass(EventTriggerType.PointerExit, eventData, ExecuteEvents.PointerExitHandler);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Pass(EventTriggerType.InitializePotentialDrag, eventData, ExecuteEvents.InitializePotentialDragHandler);
    public void OnBeginDrag(PointerEventData eventData) => Pass(EventTriggerType.BeginDrag, eventData, ExecuteEvents.BeginDragHandler);
    public void OnDrag(PointerEventData eventData) => Pass(EventTriggerType.Drag, eventData, ExecuteEvents.DragHandler);
    public void OnEndDrag(PointerEventData eventData) => Pass(EventTriggerType.EndDrag, eventData, ExecuteEvents.EndDragHandler);
    public void OnScroll(PointerEventData eventData) => Pass(EventTriggerType.Scroll, eventData, ExecuteEvents.ScrollHandler);

    private void Pass<T>(EventTriggerType kind, PointerEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (eventTypes.Contains(kind)) EventPass(data, function);
    }

    /// <summary>Executes the event on the hits under the pointer other than the current raycast object, nearest first; only the first with <see cref="isOnlyExecuteFirst"/>.</summary>
    public void EventPass<T>(PointerEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (m_passing || EventSystem.Current is not { } system) return;
        m_passing = true;
        try
        {
            var hits = new List<RaycastResult>();
            system.RaycastAll(data, hits);
            var current = data.PointerCurrentRaycast.SceneObject;
            foreach (var hit in hits)
            {
                if (ReferenceEquals(hit.SceneObject, current)) continue;
                ExecuteEvents.Execute(hit.SceneObject, data, function);
                if (isOnlyExecuteFirst) break;
            }
        }
        finally
        {
            m_passing = false;
        }
    }
}
