/*
 * Gives scripts one place to hook UI events on an object without declaring handler classes of
 * their own. A caller gets the listener through the static Get, then reads or writes a property;
 * the property finds or adds the companion component for that event kind on the same object and
 * works on its field. The listener itself stores no callback, so the companions hold the whole
 * state and setting a companion's field directly has the same effect.
 */
using Engine;
using LuaBinding;

/// <summary>
/// Seventeen settable callbacks, one per UI event kind, on any object. Each lives in a companion
/// component added the first time its property is read or written: from then on the object handles
/// that kind, so the event no longer reaches a parent from this object's area. A write replaces the
/// callback; scripts add or remove one callback with add_/remove_ of the property.
/// </summary>
[LuaExport]
public class WidgetEventListener : Behaviour
{
    /// <summary>
    /// Adds a listener when the object has none, so nothing has to be placed on it beforehand. No
    /// companion is added yet; that waits for the first property access.
    /// </summary>
    public static WidgetEventListener Get(SceneObject go) => Get<WidgetEventListener>(go);

    public static WidgetEventListener Get(Component component) => Get(component.SceneObject);

    /// <summary>
    /// Reuses a component of type T that is already there. The properties depend on this: a second
    /// companion would separate the callback written from the one read.
    /// </summary>
    public static T Get<T>(SceneObject go) where T : Component => go.GetOrAddComponent<T>();

    public T Get<T>() where T : Component => Get<T>(SceneObject);

    public Action<PointerEventData>? onPointerEnter
    {
        // Null here means that no callback is set, not that the companion is missing: this read
        // has just ensured it exists.
        get => Get<WidgetEventOnPointerEnter>().onPointerEnter;
        // Writing null clears the callback but leaves the companion on the object, so the event
        // kind stays handled.
        set => Get<WidgetEventOnPointerEnter>().onPointerEnter = value;
    }

    public Action<PointerEventData>? onPointerExit
    {
        get => Get<WidgetEventOnPointerExit>().onPointerExit;
        set => Get<WidgetEventOnPointerExit>().onPointerExit = value;
    }

    public Action<PointerEventData>? onPointerDown
    {
        get => Get<WidgetEventOnPointerDown>().onPointerDown;
        set => Get<WidgetEventOnPointerDown>().onPointerDown = value;
    }

    public Action<PointerEventData>? onPointerUp
    {
        get => Get<WidgetEventOnPointerUp>().onPointerUp;
        set => Get<WidgetEventOnPointerUp>().onPointerUp = value;
    }

    public Action<PointerEventData>? onPointerClick
    {
        get => Get<WidgetEventOnPointerClick>().onPointerClick;
        // Adding with += runs the getter and then this setter: with f stored, adding g reads f and
        // writes back f followed by g. A plain assignment of g would drop f.
        set => Get<WidgetEventOnPointerClick>().onPointerClick = value;
    }

    public Action<PointerEventData>? onInitializePotentialDrag
    {
        get => Get<WidgetEventOnInitializePotentialDrag>().onInitializePotentialDrag;
        set => Get<WidgetEventOnInitializePotentialDrag>().onInitializePotentialDrag = value;
    }

    public Action<PointerEventData>? onBeginDrag
    {
        get => Get<WidgetEventOnBeginDrag>().onBeginDrag;
        set => Get<WidgetEventOnBeginDrag>().onBeginDrag = value;
    }

    public Action<PointerEventData>? onDrag
    {
        get => Get<WidgetEventOnDrag>().onDrag;
        set => Get<WidgetEventOnDrag>().onDrag = value;
    }

    public Action<PointerEventData>? onEndDrag
    {
        get => Get<WidgetEventOnEndDrag>().onEndDrag;
        set => Get<WidgetEventOnEndDrag>().onEndDrag = value;
    }

    public Action<PointerEventData>? onDrop
    {
        get => Get<WidgetEventOnDrop>().onDrop;
        set => Get<WidgetEventOnDrop>().onDrop = value;
    }

    public Action<PointerEventData>? onScroll
    {
        get => Get<WidgetEventOnScroll>().onScroll;
        set => Get<WidgetEventOnScroll>().onScroll = value;
    }

    /// <summary>
    /// The selection, submit and cancel kinds carry BaseEventData, so their callbacks get no
    /// pointer position.
    /// </summary>
    public Action<BaseEventData>? onUpdateSelected
    {
        get => Get<WidgetEventOnUpdateSelected>().onUpdateSelected;
        set => Get<WidgetEventOnUpdateSelected>().onUpdateSelected = value;
    }

    public Action<BaseEventData>? onSelect
    {
        get => Get<WidgetEventOnSelect>().onSelect;
        set => Get<WidgetEventOnSelect>().onSelect = value;
    }

    public Action<BaseEventData>? onDeselect
    {
        get => Get<WidgetEventOnDeselect>().onDeselect;
        set => Get<WidgetEventOnDeselect>().onDeselect = value;
    }

    /// <summary>
    /// The one kind with AxisEventData; a callback written for pointer or selection data of another
    /// type does not fit here.
    /// </summary>
    public Action<AxisEventData>? onMove
    {
        get => Get<WidgetEventOnMove>().onMove;
        set => Get<WidgetEventOnMove>().onMove = value;
    }

    public Action<BaseEventData>? onSubmit
    {
        get => Get<WidgetEventOnSubmit>().onSubmit;
        set => Get<WidgetEventOnSubmit>().onSubmit = value;
    }

    public Action<BaseEventData>? onCancel
    {
        get => Get<WidgetEventOnCancel>().onCancel;
        set => Get<WidgetEventOnCancel>().onCancel = value;
    }
}
