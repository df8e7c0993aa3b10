namespace Platform.Packages.Tweening;

/// <summary>How a tween moves between its start and its end.</summary>
public enum Ease
{
    Linear,
    /// <summary>Fast first, slowing down towards the end: the default.</summary>
    OutQuad,
}
