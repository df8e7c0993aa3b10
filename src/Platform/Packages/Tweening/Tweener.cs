using Engine;

namespace Platform.Packages.Tweening;

/// <summary>
/// One running tween: it takes its start value when it is made, moves towards its end over its
/// duration of scaled game time, writes the end value exactly on its last step and then ends.
/// </summary>
public sealed class Tweener
{
    private readonly Action<float> _apply;
    private readonly float _start;

    internal Tweener(EngineObject target, float duration, Action<float> apply)
    {
        Target = target;
        Duration = duration;
        _apply = apply;
        _start = Time.Elapsed;
    }

    /// <summary>The object it moves; the tween ends when that object dies.</summary>
    public EngineObject Target { get; }

    public float Duration { get; }

    public Ease Ease { get; set; } = Ease.OutQuad;

    public bool IsComplete { get; private set; }

    public void Kill() => IsComplete = true;

    /// <summary>Writes the value for now; false once the tween is over.</summary>
    internal bool Step()
    {
        if (IsComplete) return false;
        if (!Target.IsAlive)
        {
            IsComplete = true;
            return false;
        }
        var t = Duration <= 0 ? 1f : Mathf.Clamp01((Time.Elapsed - _start) / Duration);
        _apply(t >= 1f ? 1f : Eased(t));
        if (t >= 1f) IsComplete = true;
        return !IsComplete;
    }

    private float Eased(float t) => Ease switch
    {
        Ease.Linear => t,
        _ => t * (2f - t),
    };
}
