using ZXing;
using ZXing.Common;

namespace Platform.Packages.QRScanner;

/// <summary>
/// Finds a QR code in a camera picture with ZXing. One decoder serves one thread at a time.
/// Pictures are RGBA, top row first.
/// </summary>
public sealed class QRFrameDecoder
{
    private readonly BarcodeReaderGeneric _reader = new()
    {
        AutoRotate = false,
        Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true },
    };

    /// <summary>The text of the code in the picture, or null when it holds none that reads.</summary>
    public string? Decode(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not an RGBA picture of {width}x{height}.", nameof(rgba));
        return _reader.Decode(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32)?.Text;
    }

    /// <summary>Copies a texture's bytes (bottom row first) into <paramref name="target"/> top row first.</summary>
    public static void CopyTopRowFirst(ReadOnlySpan<byte> bottomRowFirst, int width, int height, byte[] target)
    {
        var stride = width * 4;
        for (var y = 0; y < height; y++)
            bottomRowFirst.Slice(y * stride, stride).CopyTo(target.AsSpan((height - 1 - y) * stride, stride));
    }
}
