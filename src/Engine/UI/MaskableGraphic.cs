namespace Engine;

/// <summary>A graphic that a <see cref="RectMask2D"/> above it clips, both when drawn and when hit.</summary>
public abstract class MaskableGraphic : Graphic
{
    /// <summary>False keeps the graphic whole inside clipping parents.</summary>
    public bool Maskable { get; set; } = true;
}
