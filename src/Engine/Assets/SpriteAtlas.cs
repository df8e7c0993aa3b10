namespace Engine;

/// <summary>Named sprites packed together; names are matched exactly, the first of equal names wins.</summary>
public sealed class SpriteAtlas : Asset
{
    private Sprite[] _sprites;

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites) : base(name)
    {
        _sprites = [.. sprites ?? throw new ArgumentNullException(nameof(sprites))];
    }

    public int SpriteCount
    {
        get { ThrowIfDead(); return _sprites.Length; }
    }

    public Sprite? GetSprite(string name)
    {
        ThrowIfDead();
        return Array.Find(_sprites, s => s.RawName == name);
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
    }
}
