namespace Engine;

/// <summary>
/// Named sprites packed together; names are matched exactly, as the sprites were named when the atlas was
/// made, the first of equal names winning.
/// </summary>
public sealed class SpriteAtlas : Asset
{
    private Sprite[] _sprites;
    private Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites) : base(name)
    {
        _sprites = [.. sprites ?? throw new ArgumentNullException(nameof(sprites))];
        foreach (var sprite in _sprites) _byName.TryAdd(sprite.RawName, sprite);
    }

    public int SpriteCount
    {
        get { ThrowIfDead(); return _sprites.Length; }
    }

    public Sprite? GetSprite(string name)
    {
        ThrowIfDead();
        ArgumentNullException.ThrowIfNull(name);
        return _byName.GetValueOrDefault(name);
    }

    public Sprite[] GetSprites()
    {
        ThrowIfDead();
        return (Sprite[])_sprites.Clone();
    }

    /// <summary>An atlas owns its sprites and their pages.</summary>
    protected override void Release()
    {
        foreach (var sprite in _sprites)
        {
            Unload(sprite.Texture);
            Unload(sprite);
        }
        _sprites = [];
        _byName = new(StringComparer.Ordinal);
    }
}
