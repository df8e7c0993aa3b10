/*
 * Times finding sprites by name in an atlas and in a dictionary built from the same sprites, with
 * both sides drawing names from the same list.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Resources;

/// <summary>A sprite by name from a 200-sprite atlas, against the same lookup in a plain dictionary.</summary>
[MemoryDiagnoser]
public class AtlasLookupBenchmarks
{
    private const int Sprites = 200;

    private SpriteAtlas _atlas = null!;
    private Dictionary<string, Sprite> _dictionary = null!;
    private string[] _names = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var page = new Texture2D(Sprites * 4, 4);
        // Sprites sit side by side in 4-pixel cells: number 7 starts at x = 28 and is named
        // icon_007.
        var sprites = Enumerable.Range(0, Sprites).Select(i => Sprite.Create(page, new Rect(i * 4, 0, 4, 4), new Vector2(0.5f, 0.5f), $"icon_{i:D3}")).ToList();
        _atlas = new SpriteAtlas("Icons", sprites);
        _dictionary = sprites.ToDictionary(s => s.RawName);
        // Ordering by hash code mixes the names, so lookups do not follow creation order.
        _names = [.. sprites.Select(s => s.RawName).OrderBy(n => n.GetHashCode())];
    }

    private string NextName() => _names[_next++ % _names.Length];

    [Benchmark(Baseline = true)]
    public Sprite? Dictionary() => _dictionary.GetValueOrDefault(NextName());

    [Benchmark]
    public Sprite? AtlasGetSprite() => _atlas.GetSprite(NextName());
}
