using Engine;
using ZXing;
using ZXing.QrCode;

namespace Host.Tests.Bridges;

/// <summary>QR codes drawn as camera pictures with ZXing's writer.</summary>
public static class QRPictures
{
    /// <summary>A PNG of <paramref name="width"/> by <paramref name="height"/>: the code of <paramref name="text"/>,
    /// <paramref name="codeSide"/> pixels a side, at the centre of a white picture; with <paramref name="noise"/>,
    /// a speckled background and grain over everything, as a photo has.</summary>
    public static byte[] Png(string text, int width, int height, int codeSide, int noise = 0, int seed = 1)
    {
        var matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, codeSide, codeSide,
            new Dictionary<EncodeHintType, object> { [EncodeHintType.CHARACTER_SET] = "UTF-8" });
        var random = new Random(seed);
        var t = new Texture2D(width, height, TextureFormat.RGB24);
        int left = (width - codeSide) / 2, bottom = (height - codeSide) / 2;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                int cx = x - left, cy = codeSide - 1 - (y - bottom);
                var inCode = cx >= 0 && cx < codeSide && cy >= 0 && cy < codeSide;
                var level = inCode ? (matrix[cx, cy] ? 20 : 235) : noise > 0 ? random.Next(90, 256) : 255;
                if (noise > 0) level = Math.Clamp(level + random.Next(-noise, noise + 1), 0, 255);
                var b = (byte)level;
                t.SetPixel(x, y, new Color32(b, b, (byte)Math.Min(255, b + 8), 255));
            }
        return t.EncodeToPNG();
    }
}
