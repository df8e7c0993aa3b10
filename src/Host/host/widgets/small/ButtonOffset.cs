using Engine;
using LuaBinding;

/// <summary>
/// Press feedback: its own rectangle is shifted by <see cref="offset"/> exactly while the target is
/// pressed and the pointer is over it. Enabled again, it is back at its first position and forgets a
/// press it missed the end of; while disabled it ignores the target's events.
/// </summary>
[LuaExport]
public class ButtonOffset : Behaviour
{
    public SceneObject? m_target;
    public Vector2 offset = new(0, -5);
    public bool pressed;
    public bool enter = true;

    private Vector2 m_originalAnchoredPosition;
    private RectTransform? rect;
    private bool m_shifted;

    protected override void Awake()
    {
        rect = Transform as RectTransform;
        if (rect is null)
        {
            Log.Error($"ButtonOffset on '{RawName}' needs a rectangle transform.");
            return;
        }
        m_originalAnchoredPosition = rect.AnchoredPosition;
        if (!IsLive(m_target)) m_target = SceneObject;
        var listener = WidgetEventListener.Get(m_target!);
        listener.onPointerDown = GoPointDown;
        listener.onPointerUp = GoPointUp;
        listener.onPointerEnter = GoPointEnter;
        listener.onPointerExit = GoPointExit;
    }

    protected override void OnEnable()
    {
        if (rect is null) return;
        rect.AnchoredPosition = m_originalAnchoredPosition;
        m_shifted = false;
        pressed = false;
    }

    public void GoPointDown(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled) return;
        pressed = true;
        if (enter) SetOffset(1);
    }

    public void GoPointUp(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled) return;
        pressed = false;
        if (enter) SetOffset(-1);
    }

    public void GoPointEnter(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled) return;
        enter = true;
        if (pressed) SetOffset(1);
    }

    public void GoPointExit(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled) return;
        enter = false;
        if (pressed) SetOffset(-1);
    }

    /// <summary>Shifts by +offset (1) or back (-1); a shift that is already made, or a shift back with none made, does nothing.</summary>
    public void SetOffset(int plus)
    {
        if (rect is null || (plus > 0) == m_shifted) return;
        rect.AnchoredPosition += offset * plus;
        m_shifted = plus > 0;
    }
}
