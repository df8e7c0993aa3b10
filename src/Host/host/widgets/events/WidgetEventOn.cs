/*
 * Receives UI events through one handler interface per class and forwards the event data to the
 * callback field of the same class. WidgetEventListener adds these components on demand and reads
 * and writes their fields. The kinds are kept in separate classes because implementing an
 * interface is what makes an object a handler: a single class with all the interfaces would take
 * every kind as soon as one was wanted.
 */
using Engine;
using LuaBinding;

// The companions of WidgetEventListener: one event kind each, one callback each. An object handles an
// event kind as soon as it has the companion, whether or not its callback is set.

[LuaExport]
public sealed class WidgetEventOnPointerEnter : Behaviour, IPointerEnterHandler
{
    /// <summary>
    /// A plain field, null until set. Assigning it replaces all the callbacks it held, while +=
    /// appends one.
    /// </summary>
    public Action<PointerEventData>? onPointerEnter;

    /// <summary>
    /// With no callback set the call does nothing, yet the event still counts as handled by this
    /// object.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => onPointerEnter?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnPointerExit : Behaviour, IPointerExitHandler
{
    public Action<PointerEventData>? onPointerExit;

    public void OnPointerExit(PointerEventData eventData) => onPointerExit?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnPointerDown : Behaviour, IPointerDownHandler
{
    public Action<PointerEventData>? onPointerDown;

    public void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnPointerUp : Behaviour, IPointerUpHandler
{
    public Action<PointerEventData>? onPointerUp;

    public void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnPointerClick : Behaviour, IPointerClickHandler
{
    public Action<PointerEventData>? onPointerClick;

    /// <summary>
    /// Several callbacks combined in the field run in the order they were added, and an exception
    /// in one keeps the later ones from running.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => onPointerClick?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnInitializePotentialDrag : Behaviour, IInitializePotentialDragHandler
{
    public Action<PointerEventData>? onInitializePotentialDrag;

    /// <summary>
    /// Passes on the same event data object it received, not a copy, so what a callback changes in
    /// it is seen by the callbacks after it.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => onInitializePotentialDrag?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnBeginDrag : Behaviour, IBeginDragHandler
{
    public Action<PointerEventData>? onBeginDrag;

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnDrag : Behaviour, IDragHandler
{
    public Action<PointerEventData>? onDrag;

    /// <summary>
    /// A callback may replace or clear the field while it runs: delegates are immutable, so the
    /// call under way finishes with the old list and the change counts from the next event.
    /// </summary>
    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnEndDrag : Behaviour, IEndDragHandler
{
    public Action<PointerEventData>? onEndDrag;

    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnDrop : Behaviour, IDropHandler
{
    /// <summary>
    /// Belongs on the object that receives the drop; the dragged object's own end is reported
    /// through WidgetEventOnEndDrag.
    /// </summary>
    public Action<PointerEventData>? onDrop;

    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnScroll : Behaviour, IScrollHandler
{
    public Action<PointerEventData>? onScroll;

    public void OnScroll(PointerEventData eventData) => onScroll?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnUpdateSelected : Behaviour, IUpdateSelectedHandler
{
    /// <summary>
    /// Typed with BaseEventData, as the handler method below receives no more specific type.
    /// </summary>
    public Action<BaseEventData>? onUpdateSelected;

    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelected?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnSelect : Behaviour, ISelectHandler
{
    public Action<BaseEventData>? onSelect;

    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnDeselect : Behaviour, IDeselectHandler
{
    public Action<BaseEventData>? onDeselect;

    public void OnDeselect(BaseEventData eventData) => onDeselect?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnMove : Behaviour, IMoveHandler
{
    /// <summary>
    /// Takes AxisEventData, which the handler receives, so a callback can read the move's direction
    /// without a cast.
    /// </summary>
    public Action<AxisEventData>? onMove;

    public void OnMove(AxisEventData eventData) => onMove?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnSubmit : Behaviour, ISubmitHandler
{
    public Action<BaseEventData>? onSubmit;

    public void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke(eventData);
}

[LuaExport]
public sealed class WidgetEventOnCancel : Behaviour, ICancelHandler
{
    /// <summary>
    /// Holds its callback apart from the one for submit, so setting one leaves the other kind
    /// unhandled.
    /// </summary>
    public Action<BaseEventData>? onCancel;

    public void OnCancel(BaseEventData eventData) => onCancel?.Invoke(eventData);
}
