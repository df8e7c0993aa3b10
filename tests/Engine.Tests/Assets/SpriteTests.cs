/*
 * Covers three asset rules: a sprite's rectangle must fit its texture, an atlas owns its sprites
 * and their pages, and a text asset guards its bytes.
 */
namespace Engine.Tests.Assets;

public class SpriteTests
{
    /// <summary>
    /// The texture is 8x4 and touching its edges is allowed. Starting at x 4 with width 5 ends at
    /// 9, and y 3 with height 2 ends at 5, so both are refused, as is a zero width.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 8, 4, true)]
    [InlineData(2, 1, 6, 3, true)]
    [InlineData(-1, 0, 2, 2, false)]
    [InlineData(4, 0, 5, 2, false)]
    [InlineData(0, 0, 0, 2, false)]
    [InlineData(0, 3, 2, 2, false)]
    public void ASpriteRectangleMustLieInsideItsTexture(float x, float y, float w, float h, bool fits)
    {
        var texture = new Texture2D(8, 4);
        if (fits) Assert.Equal(new Rect(x, y, w, h), Sprite.Create(texture, new Rect(x, y, w, h), new Vector2(0.5f, 0.5f)).Rect);
        else Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(x, y, w, h), Vector2.Zero));
    }

    [Fact]
    public void AnAtlasFindsSpritesByExactNameAndOwnsItsPages()
    {
        var page = new Texture2D(4, 4);
        var a = Sprite.Create(page, new Rect(0, 0, 2, 2), Vector2.Zero, "a");
        var b = Sprite.Create(page, new Rect(2, 2, 2, 2), Vector2.Zero, "b");
        // The third sprite repeats the name "a"; the lookup must give the first.
        var atlas = new SpriteAtlas("ui", [a, b, Sprite.Create(page, new Rect(0, 0, 1, 1), Vector2.Zero, "a")]);

        Assert.Same(a, atlas.GetSprite("a"));
        Assert.Null(atlas.GetSprite("A"));
        Assert.Equal(3, atlas.SpriteCount);

        Asset.Unload(atlas);
        Assert.False(a.IsAlive);
        Assert.False(page.IsAlive);
    }

    [Fact]
    public void TextAssetGivesCopiesOfItsBytesAndSkipsAMarkInText()
    {
        // The first three bytes are the UTF-8 byte order mark.
        var asset = new TextAsset("t", [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        asset.Bytes[3] = 0;
        Assert.Equal((byte)'h', asset.Bytes[3]);
        Assert.Equal("hi", asset.Text);
        Assert.Equal("中", new TextAsset("u", "中").Text);
    }
}
