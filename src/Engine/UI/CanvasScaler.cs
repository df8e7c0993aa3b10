namespace Engine;

/// <summary>How a <see cref="CanvasScaler"/> picks the scale factor.</summary>
public enum ScaleMode
{
    /// <summary>A fixed number of screen pixels per UI unit.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution stretched to the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>How the width and height are weighed when the screen's shape differs from the reference.</summary>
public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    Expand,
    Shrink,
}

/// <summary>Sets the scale factor of the root canvas on its object, so the UI keeps its look at any window size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode ScreenMatchMode { get; set; }

    /// <summary>0 matches the width, 1 the height, in between a blend on a logarithmic scale.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
            return ScaleFactor > 0 ? ScaleFactor : throw new InvalidOperationException($"The canvas scaler on '{RawName}' has a scale factor of {ScaleFactor}; it must be positive.");
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            throw new InvalidOperationException($"The canvas scaler on '{RawName}' has the reference resolution {ReferenceResolution}; both sides must be positive.");
        var w = Math.Max(1, screenWidth) / ReferenceResolution.X;
        var h = Math.Max(1, screenHeight) / ReferenceResolution.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2, Mathf.Lerp(MathF.Log2(w), MathF.Log2(h), MatchWidthOrHeight)),
        };
    }

    protected override void OnEnable() => GetComponent<Canvas>()?.RefreshRoot();

    protected override void OnDisable()
    {
        if (GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas) canvas.RefreshRoot();
    }
}
