/*
 * The engine scaler and ImageSharp both change their input, so each has an iteration set-up that
 * builds a new texture or image from the same random pixels, outside the measured time. The plain
 * baseline needs none: it reads the shared pixels and writes to an array of its own. The CoresN
 * benchmarks differ only in the processor count that Scale sets.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Korvane;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;
using Image = SixLabors.ImageSharp.Image;

namespace Bench.Core;

/// <summary>
/// The banded bilinear scaler on 1, 2, 4 and 8 cores against a plain byte bilinear on one core (the
/// baseline: the floor a scaler of bytes can reach) and a library resize (ImageSharp, triangle filter:
/// bilinear) on 4 cores. Each iteration scales a fresh copy, since the scaler works in place.
/// </summary>
[MemoryDiagnoser]
public class TextureScaleBenchmarks
{
    [Params("2048->1024", "4096->1000")]
    public string Size = "2048->1024";

    private int _from;
    private int _to;
    private byte[] _pixels = [];
    private byte[] _plainResult = [];
    private Texture2D? _texture;
    private Image<Rgba32>? _image;

    [GlobalSetup]
    public void Setup()
    {
        var parts = Size.Split("->");
        _from = int.Parse(parts[0]);
        _to = int.Parse(parts[1]);
        _pixels = new byte[_from * _from * 4];
        new Random(1).NextBytes(_pixels);
        _plainResult = new byte[_to * _to * 4];
    }

    [IterationSetup(Targets = [nameof(Cores1), nameof(Cores2), nameof(Cores4), nameof(Cores8)])]
    public void NewTexture()
    {
        _texture = new Texture2D(_from, _from);
        _texture.LoadRawTextureData(_pixels);
    }

    [IterationSetup(Target = nameof(ImageSharp4Cores))]
    public void NewImage() => _image = Image.LoadPixelData<Rgba32>(_pixels, _from, _from);

    /// <summary>
    /// Also runs after the baseline, when both fields are null. Clearing them keeps the next
    /// iteration from releasing the same object twice.
    /// </summary>
    [IterationCleanup]
    public void Cleanup()
    {
        if (_texture is not null) Asset.Unload(_texture);
        _image?.Dispose();
        _texture = null;
        _image = null;
        TextureScale.Clear();
    }

    [Benchmark(Baseline = true)]
    public void PlainByteBilinear()
    {
        int w = _from, h = _from, w2 = _to, h2 = _to;
        // Source pixels per target pixel, measured to the last source index: 2047 / 1024 = 1.999,
        // so target 1023 reads at about 2045.0 and the neighbour at 2046 still exists.
        var rx = (w - 1) / (float)w2;
        var ry = (h - 1) / (float)h2;
        var src = _pixels;
        var dst = _plainResult;
        for (var y = 0; y < h2; y++)
        {
            var fy = y * ry;
            var y0 = (int)fy;
            var ty = fy - y0;
            var r0 = y0 * w * 4;
            // Holds the lower row inside the picture should rounding carry y0 to the last row; c1
            // does the same for columns.
            var r1 = Math.Min(y0 + 1, h - 1) * w * 4;
            for (var x = 0; x < w2; x++)
            {
                var fx = x * rx;
                var x0 = (int)fx;
                var tx = fx - x0;
                var c0 = x0 * 4;
                var c1 = Math.Min(x0 + 1, w - 1) * 4;
                var o = (y * w2 + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    float a = src[r0 + c0 + c], b = src[r0 + c1 + c], d = src[r1 + c0 + c], e = src[r1 + c1 + c];
                    var top = a + (b - a) * tx;
                    var bottom = d + (e - d) * tx;
                    // Blending bytes stays within 0 to 255, so adding 0.5 rounds to nearest and at
                    // most gives 255.5, which the cast cuts to 255.
                    dst[o + c] = (byte)(top + (bottom - top) * ty + 0.5f);
                }
            }
        }
    }

    [Benchmark]
    public void Cores1() => Scale(1);

    [Benchmark]
    public void Cores2() => Scale(2);

    [Benchmark]
    public void Cores4() => Scale(4);

    [Benchmark]
    public void Cores8() => Scale(8);

    [Benchmark]
    public void ImageSharp4Cores() =>
        _image!.Mutate(new Configuration { MaxDegreeOfParallelism = 4 }, x => x.Resize(_to, _to, KnownResamplers.Triangle));

    private void Scale(int cores)
    {
        // The count is static and stays set after the call, so it must be set before each scaling.
        SystemInfo.ProcessorCount = cores;
        TextureScale.Bilinear(_texture!, _to, _to);
    }
}
