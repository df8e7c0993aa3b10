/*
 * Turns drags, the wheel and scripted positions into moves of the content's AnchoredPosition, held
 * at the viewport's edges as MovementType asks. OnBeginDrag stores a starting point and OnDrag
 * measures from it; LateUpdate does what needs time: it glides and springs while no drag runs,
 * samples velocity while one does, and raises OnValueChanged. Edge decisions go through
 * CalculateOffset, which reads the bounds cached by UpdateBounds, so these must be refreshed after
 * a move and before the next decision. The _prev fields hold the state listeners were last told
 * about.
 */
namespace Engine;

/// <summary>How far a scroll view's content may go past the viewport's edges.</summary>
public enum MovementType
{
    /// <summary>
    /// CalculateOffset returns zero for this type, so no edge holds the content or pulls it back.
    /// </summary>
    Unrestricted,
    /// <summary>Past the edges with growing resistance, then back.</summary>
    Elastic,
    /// <summary>Never past the edges.</summary>
    Clamped,
}

/// <summary>
/// A content rectangle moved inside a viewport by dragging and the wheel, per axis; the axis switches
/// may change during a drag. After a drag the content keeps moving with its velocity (inertia) and
/// springs back inside (elastic). Drags work from the event data alone, so another component may pass
/// its events on to this one.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Scratch shared by the scroll views; UpdateBounds fills and reads it within one call, so
    /// nothing may rely on its contents afterwards.
    /// </summary>
    private static readonly Vector3[] s_corners = new Vector3[4];

    /// <summary>
    /// The pointer at the start of the drag, in the view's space, because the content's own space
    /// moves with the drag.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    private bool _dragging;
    private Vector2 _velocity;
    private (Vector2 Min, Vector2 Max) _viewBounds;
    private (Vector2 Min, Vector2 Max) _contentBounds;
    private (Vector2 Min, Vector2 Max) _prevViewBounds;
    private (Vector2 Min, Vector2 Max) _prevContentBounds;
    /// <summary>
    /// Serves both as the base for the drag velocity and as part of the change test in LateUpdate.
    /// </summary>
    private Vector2 _prevPosition;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>UI units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        // A speed set here is used by the next LateUpdate without a drag; with Inertia off, Settle
        // clears it unless an elastic spring is under way.
        set => _velocity = value;
    }

    /// <summary>
    /// Raised from LateUpdate, not by the position setters, so several moves between two updates
    /// give one call.
    /// </summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Falls back when the viewport is no longer live, too; the cast then requires this object to
    /// have a RectTransform.
    /// </summary>
    public RectTransform ViewRect => IsLive(Viewport) ? Viewport! : (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 at the content's left edge, 1 at its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => NormalizedOn(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 at the content's bottom edge, 1 at its top edge.</summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedOn(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Pressing stops gliding content at once, before it is known whether a drag will follow.
        if (eventData.Button == InputButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || !IsLive(Content)) return;
        UpdateBounds();
        // Without a local point there is nothing to measure from, so the drag does not start and
        // OnDrag ignores the events that follow.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocal)) return;
        _contentStart = Content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != InputButton.Left || !IsActiveAndEnabled || !IsLive(Content)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag, not from the last event, so rounding does not add
        // up and the resistance below sees the full overshoot.
        var position = _contentStart + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var size = _viewBounds.Max - _viewBounds.Min;
            // The position is already back at the edge; this lets out part of the overshoot.
            // Dragged 100 too far right in a view 200 wide, offset.X is -100, RubberDelta gives
            // about -43, and the content rests 43 past the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // Velocity is kept, so LateUpdate can carry the content on from the speed of the drag.
        if (eventData.Button == InputButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsLive(Content)) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // The wheel's positive Y moves the content up to show what is below.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            // With one axis scrolling, the stronger wheel direction drives it: a delta of (3, -1)
            // becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (_dragging) return;
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may pass the edge here; LateUpdate springs it back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void LateUpdate()
    {
        if (!IsLive(Content)) return;
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content!.AnchoredPosition;
            position.X = Settle(position.X, offset.X, ref _velocity.X, dt);
            position.Y = Settle(position.Y, offset.Y, ref _velocity.Y, dt);
            // Gliding may have crossed an edge in this step, and content that was resized may
            // already be past one; both are corrected in the same frame.
            if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Must run before UpdatePrevious, or the distance would be zero. A pointer held still
            // feeds in zeros, so the speed fades before release.
            var moved = (Content!.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, moved, dt * 10);
        }
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content!.AnchoredPosition != _prevPosition)
        {
            // Listeners run before the state is recorded, so a move made by a listener is recorded
            // with it and raises no second event.
            OnValueChanged.Invoke(NormalizedPosition);
            UpdatePrevious();
        }
    }

    private float Settle(float position, float offset, ref float velocity, float dt)
    {
        if (MovementType == MovementType.Elastic && offset != 0)
        {
            var speed = velocity;
            // The target is the edge itself, and the current velocity carries into the spring, so
            // a fast glide overshoots before it returns. This branch works with Inertia off as
            // well.
            var settled = Mathf.SmoothDamp(position, position + offset, ref speed, Elasticity, dt);
            velocity = MathF.Abs(speed) < 1 ? 0 : speed;
            return settled;
        }
        if (Inertia)
        {
            // The power of dt makes the decay independent of the frame rate: at 0.135, a speed of
            // 1000 falls to about 367 after half a second and to 135 after one.
            velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(velocity) < 1) velocity = 0;
            return position + velocity * dt;
        }
        velocity = 0;
        return position;
    }

    protected override void OnEnable()
    {
        _dragging = false;
        UpdateBounds();
        // Takes the present state as already reported, so enabling alone raises no event.
        UpdatePrevious();
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    private void UpdatePrevious()
    {
        _prevPosition = IsLive(Content) ? Content!.AnchoredPosition : Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    /// <summary>Moves the content on the axes that scroll.</summary>
    protected void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        // An axis that is off keeps its current place, which is why callers may compute both axes
        // and the switches may change mid-drag.
        if (!Horizontal) position.X = content.AnchoredPosition.X;
        if (!Vertical) position.Y = content.AnchoredPosition.Y;
        if (position == content.AnchoredPosition) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>The view and the content in the viewport's space; content smaller than the view counts as the view's size.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect.Rect;
        _viewBounds = (view.Position, view.Position + view.Size);
        if (!IsLive(Content))
        {
            _contentBounds = default;
            return;
        }
        Content!.GetWorldCorners(s_corners);
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        foreach (var corner in s_corners)
        {
            // Taking the extremes of all four corners gives an upright box even when the content
            // is rotated against the view.
            var p = ViewRect.InverseTransformPoint(corner);
            min = new Vector2(MathF.Min(min.X, p.X), MathF.Min(min.Y, p.Y));
            max = new Vector2(MathF.Max(max.X, p.X), MathF.Max(max.Y, p.Y));
        }
        var pivot = Content.Pivot;
        var viewSize = _viewBounds.Max - _viewBounds.Min;
        (min.X, max.X) = Grow(min.X, max.X, viewSize.X, pivot.X);
        (min.Y, max.Y) = Grow(min.Y, max.Y, viewSize.Y, pivot.Y);
        _contentBounds = (min, max);
    }

    /// <summary>
    /// The pivot decides where the added room goes: content 40 wide in a view of 100 has 60 to add,
    /// on the right for pivot 0, on the left for pivot 1, 30 on each side for 0.5.
    /// </summary>
    private static (float, float) Grow(float min, float max, float viewSize, float pivot)
    {
        var excess = viewSize - (max - min);
        if (excess <= 0) return (min, max);
        min -= excess * pivot;
        return (min, min + viewSize);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would need to move back inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // For a view from 0 to 100 and content from -50 to 150 moved by 80, the left edge
            // lands at 30 and the offset is -30.
            if (_viewBounds.Min.X < min.X) offset.X = _viewBounds.Min.X - min.X;
            else if (max.X < _viewBounds.Max.X) offset.X = _viewBounds.Max.X - max.X;
        }
        if (Vertical)
        {
            if (_viewBounds.Max.Y > max.Y) offset.Y = _viewBounds.Max.Y - max.Y;
            else if (min.Y > _viewBounds.Min.Y) offset.Y = _viewBounds.Min.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Grows with the overshoot but stays below viewSize, and keeps the overshoot's sign.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private float NormalizedOn(int axis)
    {
        UpdateBounds();
        var (cMin, cMax) = axis == 0 ? (_contentBounds.Min.X, _contentBounds.Max.X) : (_contentBounds.Min.Y, _contentBounds.Max.Y);
        var (vMin, vMax) = axis == 0 ? (_viewBounds.Min.X, _viewBounds.Max.X) : (_viewBounds.Min.Y, _viewBounds.Max.Y);
        var hidden = (cMax - cMin) - (vMax - vMin);
        // Nothing is hidden, so there is no range to divide by; the answer is one end or the
        // other.
        if (hidden <= 0) return vMin > cMin ? 1 : 0;
        // Content from -100 to 200 in a view from 0 to 100 hides 200 and gives 0.5. Content pulled
        // past an edge gives values outside 0 to 1.
        return (vMin - cMin) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (!IsLive(Content)) return;
        UpdateBounds();
        var (cMin, cMax) = axis == 0 ? (_contentBounds.Min.X, _contentBounds.Max.X) : (_contentBounds.Min.Y, _contentBounds.Max.Y);
        var (vMin, vMax) = axis == 0 ? (_viewBounds.Min.X, _viewBounds.Max.X) : (_viewBounds.Min.Y, _viewBounds.Max.Y);
        var hidden = (cMax - cMin) - (vMax - vMin);
        // The inverse of NormalizedOn: in that example value 0 shifts by 100 and value 1 by -100.
        // The value is not clamped.
        var shift = vMin - value * hidden - cMin;
        var position = Content!.AnchoredPosition;
        if (axis == 0) position.X += shift; else position.Y += shift;
        if (MathF.Abs(shift) <= 0.01f) return;
        Content.AnchoredPosition = position;
        // Stops this axis so that an earlier glide does not carry the content away from the place
        // just set.
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        UpdateBounds();
    }
}
