using BenchmarkDotNet.Attributes;
using Platform.Packages.QRScanner;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Bench.Bridges;

/// <summary>
/// The scanner's work on one 640x480 camera picture (turning the texture's rows over, then decoding) against
/// ZXing decoding the same picture directly with the same options. ZXing is the baseline. To keep up with a
/// camera at 30 pictures a second on one core, a picture must take under 33 ms (Op/s, pictures decoded a
/// second, above 30). On this machine: 2.4 to 5 ms a picture, 200 to 400 a second, within 1.1x of ZXing.
/// </summary>
[MemoryDiagnoser]
[OperationsPerSecond]
public class QRDecodeBenchmarks
{
    private const int Width = 640;
    private const int Height = 480;

    [Params("code", "noisy code", "no code")]
    public string Picture = "code";

    private readonly QRFrameDecoder _decoder = new();
    private readonly BarcodeReaderGeneric _zxing = new()
    {
        AutoRotate = false,
        Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true },
    };
    private readonly byte[] _topRowFirst = new byte[Width * Height * 4];
    private byte[] _frame = [];
    private byte[] _texture = [];

    [GlobalSetup]
    public void Setup()
    {
        var frame = _frame = Frame(Picture);
        _texture = new byte[frame.Length];
        // The texture keeps its bottom row first, as the camera delivers it.
        var stride = Width * 4;
        for (var y = 0; y < Height; y++) Buffer.BlockCopy(frame, y * stride, _texture, (Height - 1 - y) * stride, stride);
        if (Picture != "no code" && Scanner() is null) throw new InvalidOperationException($"The '{Picture}' picture does not decode.");
    }

    [Benchmark(Baseline = true)]
    public string? ZXingDirect() => _zxing.Decode(_frame, Width, Height, RGBLuminanceSource.BitmapFormat.RGBA32)?.Text;

    [Benchmark]
    public string? Scanner()
    {
        QRFrameDecoder.CopyTopRowFirst(_texture, Width, Height, _topRowFirst);
        return _decoder.Decode(_topRowFirst, Width, Height);
    }

    /// <summary>RGBA, top row first: a code of 260 pixels at the centre, on white or on speckles with grain.</summary>
    private static byte[] Frame(string picture)
    {
        var random = new Random(7);
        var noise = picture == "noisy code" ? 40 : 0;
        var matrix = picture == "no code" ? null : new QRCodeWriter().encode("https://127.0.0.1/lesson/42?from=camera", BarcodeFormat.QR_CODE, 260, 260);
        var rgba = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                int cx = x - (Width - 260) / 2, cy = y - (Height - 260) / 2;
                var inCode = matrix is not null && cx is >= 0 and < 260 && cy is >= 0 and < 260;
                var level = inCode ? (matrix![cx, cy] ? 20 : 235) : noise > 0 || matrix is null ? random.Next(90, 256) : 255;
                if (noise > 0) level = Math.Clamp(level + random.Next(-noise, noise + 1), 0, 255);
                var i = (y * Width + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = (byte)level;
                rgba[i + 3] = 255;
            }
        return rgba;
    }
}
