using Engine;

namespace Platform.Packages.Tweening;

/// <summary>
/// Our stand-in for the tweening package. Tweens are stepped in the per-frame pass in the order they
/// were made, so of two tweens on one value the later one writes last; nothing stops a running tween
/// when another starts.
/// </summary>
public static class Tween
{
    /// <summary>Moves the local scale to <paramref name="target"/> over <paramref name="duration"/> seconds, from its value now.</summary>
    public static Tweener TweenLocalScale(this Transform transform, Vector3 target, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = transform.LocalScale;
        var tween = new Tweener(transform, duration, t =>
            transform.LocalScale = t >= 1f ? target : from + (target - from) * t);
        TweenRunner.Shared.Add(tween);
        return tween;
    }
}
