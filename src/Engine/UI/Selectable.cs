/*
 * Keeps hover, press and selection as three flags, set by the event handlers, which ShowState
 * turns into one tint on the target graphic. The handlers fade to the new tint, while OnEnable and
 * the Interactable setter switch at once. The flags are tracked even while the control is not
 * interactable, so a later ShowState finds them up to date. OnPointerDown asks the event system
 * for the selection, but the flag itself changes in OnSelect and OnDeselect.
 */
namespace Engine;

/// <summary>How a selectable shows its state.</summary>
public enum Transition
{
    /// <summary>
    /// ShowState and OnDisable then leave the graphic's tint alone.
    /// </summary>
    None,
    ColorTint,
}

/// <summary>The tints of a selectable's states, multiplied by <see cref="ColorMultiplier"/>.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier, float FadeDuration)
{
    /// <summary>
    /// Start from this rather than from default(ColorBlock), whose multiplier and fade time are 0.
    /// </summary>
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.9607843f, 0.9607843f, 0.9607843f),
        new Color(0.78431374f, 0.78431374f, 0.78431374f),
        new Color(0.9607843f, 0.9607843f, 0.9607843f),
        new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        1f,
        0.1f);
}

/// <summary>
/// A control the pointer and the keyboard can use: it tracks hover, press and selection and tints its
/// target graphic (its own graphic when none is set) for normal, highlighted, pressed, selected and disabled.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ShowState(true); }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    /// <summary>
    /// A struct, so change one tint by assigning a whole block, as in Colors = Colors with { ... };
    /// the new tints show at the next ShowState.
    /// </summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public Graphic? TargetGraphic { get; set; }

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ShowState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ShowState(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        if (IsInteractable()) eventData.EventSystem.SetSelectedGameObject(SceneObject, eventData);
        IsPointerDown = true;
        ShowState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        // Selection stays, so a control that was selected by the press goes to its selected tint,
        // not back to highlighted.
        IsPointerDown = false;
        ShowState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        ShowState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        ShowState(false);
    }

    protected override void OnEnable() => ShowState(true);

    protected override void OnDisable()
    {
        IsPointerInside = IsPointerDown = HasSelection = false;
        // Set directly, because ShowState skips inactive controls and would pick a state's tint
        // instead of plain white.
        if (Transition == Transition.ColorTint) Target?.CrossFadeColor(Color.White, 0, true, true);
    }

    /// <summary>
    /// Looked up on each use, so a target that is no longer live gives way to the object's own
    /// graphic; with neither, nothing is tinted.
    /// </summary>
    private Graphic? Target => IsLive(TargetGraphic) ? TargetGraphic : GetComponent<Graphic>();

    private void ShowState(bool instant)
    {
        if (!IsAlive || Transition != Transition.ColorTint || !IsActiveAndEnabled) return;
        var c = Colors;
        // The first match wins: a control pressed while selected and hovered shows PressedColor,
        // and one that is not interactable shows DisabledColor whatever its flags.
        var tint = !IsInteractable() ? c.DisabledColor
            : IsPointerDown ? c.PressedColor
            : HasSelection ? c.SelectedColor
            : IsPointerInside ? c.HighlightedColor
            : c.NormalColor;
        Target?.CrossFadeColor(tint * c.ColorMultiplier, instant ? 0 : c.FadeDuration, true, true);
    }
}
