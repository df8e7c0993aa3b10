namespace Engine;

/// <summary>Pixel layouts a <see cref="Texture2D"/> keeps in memory, 8 bits a channel.</summary>
public enum TextureFormat
{
    RGBA32,
    RGB24,
    /// <summary>Alpha first, then red, green and blue.</summary>
    ARGB32,
}
