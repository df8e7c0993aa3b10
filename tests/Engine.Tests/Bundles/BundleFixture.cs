namespace Engine.Tests.Bundles;

/// <summary>Sample bundles: a Lua module first, then one asset of each built-in kind.</summary>
public static class BundleFixture
{
    public static readonly byte[] LuaBytes = [0x13, 0x37, 0x00, 0xFF, 0x42];

    public static byte[] Png(int w, int h, Color color)
    {
        var t = new Texture2D(w, h);
        t.SetPixels(Enumerable.Repeat(color, w * h).ToArray());
        return t.EncodeToPNG();
    }

    public static BundleArchiveWriter Writer(string name)
    {
        var w = new BundleArchiveWriter(name);
        w.Add("Assets/Res/Lua/Main.lua.bytes", BundleAssetKind.Text, LuaBytes);
        w.Add("Assets/Res/Config/Words.json", BundleAssetKind.Json, """{"list":[1]}"""u8);
        w.Add("Assets/Res/Ui/Bg.png", BundleAssetKind.Texture, Png(4, 2, Color.Red));
        w.Add("Assets/Res/Ui/Icon.png", BundleAssetKind.Sprite, Png(8, 8, Color.Blue),
            JsonRecord.ToJson(new SpriteLayout { X = 2, Y = 2, Width = 4, Height = 4, PivotX = 0, PivotY = 1 }));
        var page0 = Png(4, 4, Color.Green);
        var page1 = Png(2, 2, Color.White);
        var atlas = new AtlasLayout
        {
            Pages = [page0.Length, page1.Length],
            Sprites = [new AtlasSpriteLayout { Name = "leaf", Width = 2, Height = 2 }, new AtlasSpriteLayout { Name = "dot", Page = 1 }],
        };
        w.Add("Assets/Res/Ui/Common.spriteatlas", BundleAssetKind.SpriteAtlas, [.. page0, .. page1], JsonRecord.ToJson(atlas));
        return w;
    }

    /// <summary>The same archive in format version 1, sealed with the SHA-256 tree that older builds wrote.</summary>
    public static byte[] AsVersion1(byte[] archive)
    {
        var body = archive[..^16];
        body[4] = 1;
        return [.. body, .. BundleHash.Compute(body, body.Length)];
    }

    /// <summary>Recomputes the trailer, for archives that are damaged inside but pass the hash.</summary>
    public static byte[] Reseal(byte[] archive)
    {
        var copy = (byte[])archive.Clone();
        System.IO.Hashing.XxHash128.Hash(copy.AsSpan(..^16), copy.AsSpan(^16..));
        return copy;
    }
}
