using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine;

/// <summary>
/// Decodes image files (PNG, JPG and the other formats libpng, libjpeg-turbo and their peers in Skia read)
/// into 8-bit rows, top row first. The decoders end on any input; the size an image declares is checked
/// against the setting "Images:MaxPixels" before its pixels are allocated. Any failure is a reason, never an exception.
/// </summary>
internal static class ImageDecoder
{
    public sealed record Decoded(int Width, int Height, bool HasAlpha, byte[] Rows);

    public static Decoded? Decode(byte[] bytes, out string? reason)
    {
        if (bytes.Length == 0)
        {
            reason = "no bytes";
            return null;
        }
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            reason = "not an image format that can be read";
            return null;
        }
        var declared = codec.Info;
        var maxPixels = Settings.Section<ImageSettings>().MaxPixels;
        if (declared.Width <= 0 || declared.Height <= 0 || (long)declared.Width * declared.Height > maxPixels)
        {
            reason = $"it declares {declared.Width}x{declared.Height} pixels, more than the {maxPixels} allowed (Images:MaxPixels)";
            return null;
        }
        var hasAlpha = declared.AlphaType != SKAlphaType.Opaque;
        var target = new SKImageInfo(declared.Width, declared.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[target.BytesSize];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(target, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }
        // A cut or damaged file decodes partly at best; it is not taken as an image.
        if (result != SKCodecResult.Success)
        {
            reason = "the decoder stopped: " + result;
            return null;
        }
        reason = null;
        return new Decoded(declared.Width, declared.Height, hasAlpha, hasAlpha ? rgba : DropAlpha(rgba));
    }

    private static byte[] DropAlpha(byte[] rgba)
    {
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int s = 0, d = 0; s < rgba.Length; s += 4, d += 3)
        {
            rgb[d] = rgba[s];
            rgb[d + 1] = rgba[s + 1];
            rgb[d + 2] = rgba[s + 2];
        }
        return rgb;
    }
}
