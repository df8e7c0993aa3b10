namespace Engine;

/// <summary>Calls one handler method with the event's data.</summary>
public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

/// <summary>
/// Sends one event kind to the handlers of one object, or to the nearest object up the tree that has
/// one. Only components that are active and enabled receive events; a handler that throws is logged
/// and the others still get the event.
/// </summary>
public static class ExecuteEvents
{
    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } = (h, d) => h.OnPointerEnter(Pointer(d));
    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } = (h, d) => h.OnPointerExit(Pointer(d));
    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } = (h, d) => h.OnPointerDown(Pointer(d));
    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } = (h, d) => h.OnPointerUp(Pointer(d));
    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } = (h, d) => h.OnPointerClick(Pointer(d));
    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler { get; } = (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } = (h, d) => h.OnBeginDrag(Pointer(d));
    public static EventFunction<IDragHandler> DragHandler { get; } = (h, d) => h.OnDrag(Pointer(d));
    public static EventFunction<IEndDragHandler> EndDragHandler { get; } = (h, d) => h.OnEndDrag(Pointer(d));
    public static EventFunction<IDropHandler> DropHandler { get; } = (h, d) => h.OnDrop(Pointer(d));
    public static EventFunction<IScrollHandler> ScrollHandler { get; } = (h, d) => h.OnScroll(Pointer(d));
    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } = (h, d) => h.OnUpdateSelected(d);
    public static EventFunction<ISelectHandler> SelectHandler { get; } = (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> DeselectHandler { get; } = (h, d) => h.OnDeselect(d);
    public static EventFunction<IMoveHandler> MoveHandler { get; } = (h, d) => h.OnMove(ValidateEventData<AxisEventData>(d));
    public static EventFunction<ISubmitHandler> SubmitHandler { get; } = (h, d) => h.OnSubmit(d);
    public static EventFunction<ICancelHandler> CancelHandler { get; } = (h, d) => h.OnCancel(d);

    public static T ValidateEventData<T>(BaseEventData data) where T : BaseEventData =>
        data as T ?? throw new ArgumentException($"The event needs {typeof(T).Name}, not {data?.GetType().Name ?? "null"}.", nameof(data));

    private static PointerEventData Pointer(BaseEventData d) => ValidateEventData<PointerEventData>(d);

    /// <summary>Calls every active, enabled handler of <typeparamref name="T"/> on the object itself; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        var handlers = Handlers<T>(target);
        if (handlers is null) return false;
        foreach (var h in handlers)
        {
            if (h is Component c && !c.IsAlive) continue;
            try { functor(h, eventData); }
            catch (Exception e) { Log.Exception(e); }
        }
        return true;
    }

    /// <summary>Executes on the object or the nearest ancestor that has a handler; gives that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        for (var t = IsLive(root) ? root!.Transform : null; t is not null; t = t.Parent)
            if (Execute(t.Owner, eventData, functor)) return t.Owner;
        return null;
    }

    /// <summary>The object or nearest ancestor with an active, enabled handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = IsLive(root) ? root!.Transform : null; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.Owner)) return t.Owner;
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        if (!IsLive(target)) return false;
        foreach (var c in target!.Components)
            if (c is T && Receives(c)) return true;
        return false;
    }

    private static List<T>? Handlers<T>(SceneObject? target) where T : class
    {
        if (!IsLive(target)) return null;
        List<T>? found = null;
        foreach (var c in target!.Components)
            if (c is T h && Receives(c)) (found ??= new List<T>()).Add(h);
        return found;
    }

    private static bool Receives(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static bool IsLive(SceneObject? o) => o is not null && o.IsAlive;
}
