using BenchmarkDotNet.Attributes;
using Engine;
using Korvane;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;
using Color = Engine.Color;
using Image = SixLabors.ImageSharp.Image;

namespace Bench.Core;

/// <summary>
/// The threaded bilinear scaler against the same scaler on one core and against a library resize
/// (ImageSharp, triangle filter: bilinear) of the same image. One core is the baseline. Each
/// iteration scales a fresh copy, since the scaler works in place.
/// </summary>
[MemoryDiagnoser]
public class TextureScaleBenchmarks
{
    [Params("2048->1024", "4096->1000")]
    public string Size = "2048->1024";

    private int _from;
    private int _to;
    private byte[] _pixels = [];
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
    }

    [IterationSetup(Targets = [nameof(OneCore), nameof(Threaded)])]
    public void NewTexture()
    {
        _texture = new Texture2D(_from, _from);
        var colors = new Color[_from * _from];
        for (var i = 0; i < colors.Length; i++)
            colors[i] = new Color(_pixels[i * 4] / 255f, _pixels[i * 4 + 1] / 255f, _pixels[i * 4 + 2] / 255f, _pixels[i * 4 + 3] / 255f);
        _texture.SetPixels(colors);
    }

    [IterationSetup(Target = nameof(ImageSharp))]
    public void NewImage() => _image = Image.LoadPixelData<Rgba32>(_pixels, _from, _from);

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
    public void OneCore()
    {
        SystemInfo.ProcessorCount = 1;
        TextureScale.Bilinear(_texture!, _to, _to);
    }

    [Benchmark]
    public void Threaded()
    {
        SystemInfo.ProcessorCount = Environment.ProcessorCount;
        TextureScale.Bilinear(_texture!, _to, _to);
    }

    [Benchmark]
    public void ImageSharp() => _image!.Mutate(x => x.Resize(_to, _to, KnownResamplers.Triangle));
}
