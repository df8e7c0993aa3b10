/*
 * Exercises bundle archives from writing through opening, asset lookup and unloading, both at once
 * and asynchronously. Most tests write the sample bundle from BundleFixture to a temporary folder
 * with Save, open it, and compare what comes back with what the fixture put in. The damage tests
 * alter those bytes and expect a null bundle plus a logged error instead of an exception. The set
 * of loaded bundles is static and refuses a second bundle of the same name, so each test must
 * leave it empty; Dispose sees to that.
 */
using System.Text;
using Engine.Tests.Storage;
using TestKit;

namespace Engine.Tests.Bundles;

public sealed class BundleArchiveTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _dir = new();

    /// <summary>
    /// Bundles go first, while the host still runs and their files still exist. One left loaded
    /// would make a later test with the same bundle name get null, and would break the check that
    /// AllLoaded is empty.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in BundleArchive.AllLoaded) b.Unload(true);
        _dir.Dispose();
        _host.Dispose();
    }

    private string Save(string bundleName, byte[]? bytes = null)
    {
        var path = _dir.File(bundleName + ".ab");
        File.WriteAllBytes(path, bytes ?? BundleFixture.Writer(bundleName).ToArray());
        return path;
    }

    [Fact]
    public void TheWriterIsDeterministic()
    {
        Assert.Equal(BundleFixture.Writer("a").ToArray(), BundleFixture.Writer("a").ToArray());
        Assert.NotEqual(BundleFixture.Writer("a").ToArray(), BundleFixture.Writer("b").ToArray());
    }

    [Fact]
    public void RoundTripKeepsOrderNamesAndEveryKind()
    {
        var bundle = BundleArchive.LoadFromFile(Save("ui"))!;

        Assert.Equal("ui", bundle.Name);
        Assert.Equal(["Assets/Res/Lua/Main.lua.bytes", "Assets/Res/Config/Words.json", "Assets/Res/Ui/Bg.png", "Assets/Res/Ui/Icon.png", "Assets/Res/Ui/Common.spriteatlas"],
            bundle.GetAllAssetNames());
        var main = Assert.IsType<TextAsset>(bundle.MainAsset);
        Assert.Equal(BundleFixture.LuaBytes, main.Bytes);
        // An asset's name is its file name without the last extension only, so Main.lua.bytes
        // becomes Main.lua.
        Assert.Equal("Main.lua", main.Name);
        Assert.Equal("""{"list":[1]}""", bundle.LoadAsset<TextAsset>("words.JSON")!.Text);

        var bg = bundle.LoadAsset<Texture2D>("assets/res/ui/bg.png")!;
        Assert.Equal((4, 2, Color.Red), (bg.Width, bg.Height, bg.GetPixel(3, 1)));
        // A texture entry can also be asked for as a sprite: it covers the whole 4 by 2 image and
        // shares the texture object already loaded.
        var bgSprite = bundle.LoadAsset<Sprite>("Bg.png")!;
        Assert.Same(bg, bgSprite.Texture);
        Assert.Equal(new Rect(0, 0, 4, 2), bgSprite.Rect);

        var icon = bundle.LoadAsset<Sprite>("Icon.png")!;
        Assert.Equal((new Rect(2, 2, 4, 4), new Vector2(0, 1)), (icon.Rect, icon.Pivot));
        Assert.Same(icon.Texture, bundle.LoadAsset<Texture2D>("Icon.png"));

        var atlas = Assert.IsType<SpriteAtlas>(bundle.LoadAsset("Common.spriteatlas"));
        Assert.Equal(new Rect(0, 0, 2, 2), atlas.GetSprite("leaf")!.Rect);
        // The fixture gives "dot" a page but no size, so it takes all of page 1, which is 2 by 2
        // and white.
        Assert.Equal((new Rect(0, 0, 2, 2), Color.White), (atlas.GetSprite("dot")!.Rect, atlas.GetSprite("dot")!.Texture.GetPixel(1, 1)));
        Assert.Empty(_host.Logs.Errors);
    }

    [Fact]
    public void LookupsMissOnAbsentNamesAndWrongTypesAndHitTheCache()
    {
        var bundle = BundleArchive.LoadFromFile(Save("lookups"))!;
        // A name matches as the full path or as the bare file name with its extension, ignoring
        // case. A partial path or a name without the extension finds nothing.
        Assert.Null(bundle.LoadAsset("Nothing.png"));
        Assert.Null(bundle.LoadAsset("Res/Ui/Bg.png"));
        Assert.False(bundle.Contains("Bg"));
        Assert.True(bundle.Contains("BG.PNG"));
        Assert.Null(bundle.LoadAsset<Texture2D>("Main.lua.bytes"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Bg.png"));
        Assert.Null(bundle.LoadAsset<Sprite>("Common.spriteatlas"));
        Assert.Same(bundle.LoadAsset("Bg.png"), bundle.LoadAsset("Bg.png", typeof(Asset)));
        Assert.Same(bundle.LoadAsset<Sprite>("Icon.png"), bundle.LoadAsset("icon.png"));
        Assert.Equal(5, bundle.LoadAllAssets().Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnloadKeepsOrDestroysTheLoadedAssets(bool unloadAll)
    {
        var bundle = BundleArchive.LoadFromFile(Save("unload"))!;
        var text = bundle.LoadAsset<TextAsset>("Main.lua.bytes")!;
        var sprite = bundle.LoadAsset<Sprite>("Icon.png")!;
        Assert.Contains(bundle, BundleArchive.AllLoaded);

        bundle.Unload(unloadAll);
        // The second call must do nothing, whereas loading from the dead bundle below throws.
        bundle.Unload(unloadAll);

        Assert.True(EngineObject.IsNull(bundle));
        Assert.DoesNotContain(bundle, BundleArchive.AllLoaded);
        Assert.Throws<DeadObjectException>(() => bundle.LoadAsset("Main.lua.bytes"));
        Assert.Equal(!unloadAll, text.IsAlive);
        Assert.Equal(!unloadAll, sprite.IsAlive && sprite.Texture.IsAlive);
    }

    [Fact]
    public void ABundleLoadedTwiceIsRefusedUntilItIsUnloaded()
    {
        var path = Save("twice");
        var first = BundleArchive.LoadFromFile(path)!;

        Assert.Null(BundleArchive.LoadFromFile(path));
        // The clash is on the name stored inside the archive, not on the path, so the same bytes
        // from memory are refused too. Unload(false) is enough to free the name.
        Assert.Null(BundleArchive.LoadFromMemory(File.ReadAllBytes(path)));
        Assert.Equal(2, _host.Logs.Errors.Count(e => e.Contains("'twice'") && e.Contains("already loaded")));

        first.Unload(false);
        Assert.NotNull(BundleArchive.LoadFromMemory(File.ReadAllBytes(path)));
    }

    /// <summary>
    /// The first string picks a case in Damage and must match it exactly; the second is a fragment
    /// of the expected error.
    /// </summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "empty", "too short" },
        { "cut to 10 bytes", "too short" },
        { "cut in half", "checksum" },
        { "last byte missing", "checksum" },
        { "extra byte", "checksum" },
        { "flipped header byte", "checksum" },
        { "flipped payload byte", "checksum" },
        { "flipped trailer byte", "checksum" },
        { "wrong mark", "HXB1" },
        { "version 3", "version 3" },
        { "unknown flags", "flags" },
        { "unknown kind", "unknown kind" },
        { "huge count", "count" },
        { "payload past the end", "outside" },
        { "table cut short", "past the end" },
    };

    private static byte[] Damage(string how)
    {
        var good = BundleFixture.Writer("damaged").ToArray();
        // Offsets follow the layout: mark 4, version 2, flags 2, name length 1, name 7, so the
        // asset count is at 16 and the first row at 20. That row holds a length byte and a 29-byte
        // path, which puts its kind at 50 and the 8-byte number changed by "payload past the end"
        // at 59. Renaming the bundle or its first asset moves them all.
        var nameEnd = 4 + 2 + 2 + 1 + "damaged".Length;
        var firstRow = nameEnd + 4;
        var firstPath = "Assets/Res/Lua/Main.lua.bytes".Length;
        // The trailer is left stale, so the checksum must catch the change. Flip(6) hits the
        // flags, yet the expected error is the checksum one.
        byte[] Flip(int at) { var c = (byte[])good.Clone(); c[at] ^= 0x40; return c; }
        // Recomputes the trailer so that the damage gets past the checksum and reaches the check
        // for that particular field.
        byte[] Sealed(Action<byte[]> change) { var c = (byte[])good.Clone(); change(c); return BundleFixture.Reseal(c); }
        // "table cut short" keeps 100 bytes of rows while the count still says five assets, whose
        // paths alone take 131 bytes; the 16 added bytes only make room for the new trailer.
        return how switch
        {
            "empty" => [],
            "cut to 10 bytes" => good[..10],
            "cut in half" => good[..(good.Length / 2)],
            "last byte missing" => good[..^1],
            "extra byte" => [.. good, 0],
            "flipped header byte" => Flip(6),
            "flipped payload byte" => Flip(good.Length - 40),
            "flipped trailer byte" => Flip(good.Length - 1),
            "wrong mark" => Sealed(c => c[0] = (byte)'X'),
            "version 3" => Sealed(c => c[4] = 3),
            "unknown flags" => Sealed(c => c[6] = 1),
            "unknown kind" => Sealed(c => c[firstRow + 1 + firstPath] = 99),
            "huge count" => Sealed(c => BitConverter.TryWriteBytes(c.AsSpan(nameEnd), 1_000_000u)),
            "payload past the end" => Sealed(c => BitConverter.TryWriteBytes(c.AsSpan(firstRow + 1 + firstPath + 1 + 8), (ulong)c.Length)),
            "table cut short" => BundleFixture.Reseal([.. good[..(firstRow + 100)], .. new byte[16]]),
            _ => throw new ArgumentException(how),
        };
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedArchiveGivesNullAndOneErrorNamingTheFile(string how, string reason)
    {
        var path = Save("damaged", Damage(how));

        Assert.Null(BundleArchive.LoadFromFile(path));
        Assert.Null(BundleArchive.LoadFromMemory(Damage(how)));

        var errors = _host.Logs.Errors.ToArray();
        Assert.Equal(2, errors.Length);
        // The file is opened first, so only the first error has a path to name.
        Assert.Contains(path, errors[0]);
        Assert.All(errors, e => Assert.Contains(reason, e));
        Assert.Empty(BundleArchive.AllLoaded);
    }

    /// <summary>
    /// The second number is the body length minus one block: -1 ends a byte short of the boundary,
    /// 0 on it, 1 just after it.
    /// </summary>
    public static TheoryData<int, int> AroundBlocks() => new()
    {
        { 1, -1 }, { 1, 0 }, { 1, 1 }, { 1, 2 * BundleHash.BlockSize + 12345 },
        { 2, 0 }, { 2, 2 * BundleHash.BlockSize + 12345 },
        // Longer than one read: the body is checked across reads.
        { 1, 3 * BundleFormat.ReadChunk + 777 }, { 2, 3 * BundleFormat.ReadChunk + 777 },
    };

    [Theory]
    [MemberData(nameof(AroundBlocks))]
    public void LargeBundlesOfEitherVersionAreCheckedUpToTheLastByte(int version, int aroundBlock)
    {
        // The payload is sized so that a version 1 body ends just before, on, or after a block boundary.
        var w = new BundleArchiveWriter("large");
        // An archive with an empty payload measures the overhead. Its length less the 16-byte
        // trailer, plus the payload, comes to exactly BlockSize + aroundBlock. Both writers must
        // therefore use the same bundle and asset names.
        var header = new BundleArchiveWriter("large");
        header.Add("Blob.bytes", BundleAssetKind.Text, []);
        var payload = new byte[BundleHash.BlockSize + aroundBlock - (header.ToArray().Length - 16)];
        new Random(7).NextBytes(payload);
        w.Add("Blob.bytes", BundleAssetKind.Text, payload);
        var good = version == 1 ? BundleFixture.AsVersion1(w.ToArray()) : w.ToArray();
        var path = Save("large", good);

        var bundle = BundleArchive.LoadFromFile(path)!;
        Assert.Equal(payload, bundle.LoadAsset<TextAsset>("Blob.bytes")!.Bytes);
        // Must be unloaded before the same bundle is opened from memory, or the name would clash.
        bundle.Unload(true);
        BundleArchive.LoadFromMemory(good)!.Unload(true);

        // A version 1 trailer is a 32-byte SHA-256 digest, so this flips the very last body byte.
        // With the 16-byte trailer of version 2 it lands 16 bytes before the last one. Either way
        // the version's own hash must notice.
        good[^33] ^= 1;
        File.WriteAllBytes(path, good);
        Assert.Null(BundleArchive.LoadFromFile(path));
        Assert.Null(BundleArchive.LoadFromMemory(good));
        Assert.Equal(2, _host.Logs.Errors.Count(e => e.Contains(version == 1 ? "SHA-256" : "checksum")));
    }

    [Fact]
    public void AMissingFileGivesNullAndAnError()
    {
        Assert.Null(BundleArchive.LoadFromFile(_dir.File("none.ab")));
        Assert.Contains("does not exist", Assert.Single(_host.Logs.Errors));
    }

    [Fact]
    public void AnUndecodablePayloadGivesNullAndAnErrorOnLoad()
    {
        var w = new BundleArchiveWriter("badimage");
        w.Add("Broken.png", BundleAssetKind.Texture, "not a png"u8);
        // The archive itself is valid, so it opens, and the failure shows only when an asset is
        // loaded. This sprite spans x from 1 to 5 in an image 2 pixels wide.
        w.Add("Odd.png", BundleAssetKind.Sprite, BundleFixture.Png(2, 2, Color.Red), JsonRecord.ToJson(new SpriteLayout { X = 1, Width = 4, Height = 4 }));
        var bundle = BundleArchive.LoadFromMemory(w.ToArray())!;

        Assert.Null(bundle.LoadAsset("Broken.png"));
        Assert.Null(bundle.LoadAsset("Odd.png"));
        Assert.Equal(2, _host.Logs.Errors.Count(e => e.Contains("'badimage'")));
    }

    private sealed class Template(string name, string json) : Asset(name)
    {
        public string Json { get; } = json;
    }

    [Fact]
    public void RegisteredDecodersBuildTemplatesWhichCanAlsoBeReadAsText()
    {
        // The decoder has to be registered before the asset is loaded. Registering one for the
        // built-in Texture kind is refused at the end of the test.
        BundleAssetDecoders.Register(BundleAssetKind.Template, (name, payload, _) => new Template(name, Encoding.UTF8.GetString(payload)));
        var w = new BundleArchiveWriter("templates");
        w.Add("Assets/Ui/Panel.prefab", BundleAssetKind.Template, """{"name":"Panel"}"""u8);
        var bundle = BundleArchive.LoadFromMemory(w.ToArray())!;

        var template = Assert.IsType<Template>(bundle.MainAsset);
        Assert.Equal(("Panel", """{"name":"Panel"}"""), (template.Name, template.Json));
        Assert.Equal("""{"name":"Panel"}""", bundle.LoadAsset<TextAsset>("Panel.prefab")!.Text);
        Assert.Null(bundle.LoadAsset<Texture2D>("Panel.prefab"));
        Assert.Throws<ArgumentException>(() => BundleAssetDecoders.Register(BundleAssetKind.Texture, (_, _, _) => null));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AsyncOpenFinishesOnALaterFrameOnTheMainThread(bool fromFile)
    {
        var path = Save("async");
        var startFrame = Time.FrameCount;
        var operation = fromFile ? BundleArchive.LoadFromFileAsync(path) : BundleArchive.LoadFromMemoryAsync(File.ReadAllBytes(path));
        var finishedOn = -1;
        // Stays -1 if the event never fires and equals startFrame if it fires too early; the later
        // comparison rejects both.
        operation.Completed += _ => finishedOn = Time.FrameCount;
        // Gives background work time to finish. The operation must still not be done, because
        // completion waits for the host to step a frame.
        Thread.Sleep(50);
        Assert.False(operation.IsDone);

        _host.StepUntilReal(() => operation.IsDone, TimeSpan.FromSeconds(10), "bundle open");

        Assert.True(finishedOn > startFrame);
        Assert.Equal("async", operation.Bundle!.Name);
        var asset = operation.Bundle.LoadAssetAsync("Bg.png");
        Assert.False(asset.IsDone);
        _host.StepUntil(() => asset.IsDone, 3);
        Assert.IsType<Texture2D>(asset.Asset);
    }

    [Fact]
    public void AsyncOpenOfADamagedFileGivesNullAndAnError()
    {
        var operation = BundleArchive.LoadFromFileAsync(Save("damaged", Damage("cut in half")));
        _host.StepUntilReal(() => operation.IsDone, TimeSpan.FromSeconds(10), "bundle open");
        Assert.Null(operation.Bundle);
        Assert.Contains("checksum", Assert.Single(_host.Logs.Errors));
    }

    [Fact]
    public void AnAssetLoadPendingWhenTheBundleIsUnloadedGivesNull()
    {
        var bundle = BundleArchive.LoadFromFile(Save("pending"))!;
        var asset = bundle.LoadAssetAsync("Bg.png");
        // The pending load must still complete, with null, so that a caller waiting on it does not
        // hang.
        bundle.Unload(true);
        _host.StepUntil(() => asset.IsDone, 3);
        Assert.Null(asset.Asset);
    }
}
