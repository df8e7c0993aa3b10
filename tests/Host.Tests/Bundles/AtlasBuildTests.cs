/*
 * Runs the bundle builder on generated images and opens the resulting atlas with the engine's own
 * readers. A test writes its images with Image, passes a manifest to Build, and then either
 * inspects the atlas through OpenAtlas or checks the exit code and error text. Content and output
 * are sibling folders under one temporary directory that is deleted afterwards.
 */
using Engine;
using Halvic.ABSystem;
using TestKit;

namespace Host.Tests.Bundles;

/// <summary>A content folder marked as an atlas: its images packed onto one page, each sprite where its pixels are.</summary>
public sealed class AtlasBuildTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("atlas-build-");
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _temp.Delete(true);
    }

    private string At(string relative) => Path.Combine(_temp.FullName, relative);

    /// <summary>An image whose every pixel differs, so a misplaced copy shows.</summary>
    private void Image(string relative, int width, int height, int seed)
    {
        var texture = new Texture2D(width, height);
        // 17 and 23 share no factor with 256, so red repeats only after 256 columns and green
        // after 256 rows. With seed 1, red is 40 at x 0 and 57 at x 1. Blue depends on the seed
        // alone.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel(x, y, new Color((x * 17 + seed * 40) % 256 / 255f, (y * 23 + seed) % 256 / 255f, seed * 7 % 256 / 255f, 1f));
        Directory.CreateDirectory(Path.GetDirectoryName(At("content/" + relative))!);
        // Writes PNG data whatever the extension says, so a file named .jpg holds PNG bytes too.
        File.WriteAllBytes(At("content/" + relative), texture.EncodeToPNG());
        Asset.Unload(texture);
    }

    /// <summary>
    /// Needs the content folder to exist already, so create an image first. The exit code is left
    /// for the caller to judge, as some tests expect failure.
    /// </summary>
    private TestKit.ProgramProcess.Result Build(string manifest)
    {
        File.WriteAllText(At("content/bundles.json"), manifest);
        return BuilderProcess.Run(At("content"), At("out"));
    }

    /// <summary>
    /// Goes the way a client would: read the index, look up the short name, open the file it names.
    /// Read must come before the lookup, because it is what fills the index.
    /// </summary>
    private SpriteAtlas OpenAtlas(string shortName)
    {
        var stream = new MemoryStream(File.ReadAllBytes(At("out/dep.all")));
        var index = AssetBundleDataReader.ForStream(stream)!;
        index.Read(stream);
        var bundle = BundleArchive.LoadFromFile(At("out/" + index.GetAssetBundleInfoByShortName(shortName)!.fullName))!;
        return Assert.IsType<SpriteAtlas>(bundle.MainAsset);
    }

    private Texture2D Source(string relative)
    {
        // The 1 by 1 size is only a start; LoadImage gives the texture the size of the decoded
        // file.
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(File.ReadAllBytes(At("content/" + relative))));
        return texture;
    }

    [Fact]
    public void The_images_of_an_atlas_folder_become_one_page_whose_sprite_rects_hold_their_pixels()
    {
        Image("Icons/speak.png", 10, 6, 1);
        Image("Icons/about.png", 4, 12, 2);
        Image("Icons/more/sound.png", 7, 7, 3);
        Image("Images/logo.png", 3, 3, 4);

        // A folder rule over the same images leaves them to the atlas.
        var result = Build("""{ "atlases": [ { "path": "Icons", "pivot": [0.5, 0] } ], "folders": [ { "path": "Icons" }, { "path": "Images" } ] }""");
        Assert.True(result.ExitCode == 0, result.Errors);

        // One file is the atlas and the other is logo.png. Had the Icons folder rule also packed
        // the three images singly, there would be five.
        Assert.Equal(2, Directory.GetFiles(At("out"), "*.ab").Length);
        var atlas = OpenAtlas("icons.spriteatlas");
        Assert.Equal(["about", "sound", "speak"], atlas.GetSprites().Select(s => s.RawName).Order(StringComparer.Ordinal));
        Assert.Single(atlas.GetSprites().Select(s => s.Texture).Distinct());
        foreach (var (name, file) in new[] { ("speak", "Icons/speak.png"), ("about", "Icons/about.png"), ("sound", "Icons/more/sound.png") })
        {
            var sprite = atlas.GetSprite(name)!;
            var source = Source(file);
            // The rect has to match the source size exactly, so any padding must lie outside it.
            Assert.Equal((source.Width, source.Height), ((int)sprite.Rect.Width, (int)sprite.Rect.Height));
            Assert.Equal(new Vector2(0.5f, 0f), sprite.Pivot);
            for (var y = 0; y < source.Height; y++)
                for (var x = 0; x < source.Width; x++)
                    Assert.Equal(source.GetPixel(x, y), sprite.Texture.GetPixel((int)sprite.Rect.X + x, (int)sprite.Rect.Y + y));
        }
    }

    [Fact]
    public void Many_images_pack_without_overlap_within_the_page_and_build_the_same_bytes_twice()
    {
        // Widths run from 3 to 31 and heights from 2 to 24. For i = 5 the width is 3 + 35 % 29 = 9
        // and the height 2 + 55 % 23 = 11.
        for (var i = 0; i < 40; i++) Image($"Many/i{i:D2}.png", 3 + i * 7 % 29, 2 + i * 11 % 23, i);
        const string manifest = """{ "atlases": [ { "path": "Many" } ] }""";
        Assert.Equal(0, Build(manifest).ExitCode);
        // ToList reads the files now. Left lazy, the query would run after the second build and
        // compare its output with itself.
        var first = Directory.GetFiles(At("out")).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        Assert.Equal(0, Build(manifest).ExitCode);
        Assert.Equal(first, Directory.GetFiles(At("out")).Order(StringComparer.Ordinal).Select(File.ReadAllBytes));

        var sprites = OpenAtlas("many.spriteatlas").GetSprites();
        Assert.Equal(40, sprites.Length);
        var page = sprites[0].Texture;
        foreach (var s in sprites)
        {
            Assert.True(s.Rect.X >= 0 && s.Rect.Y >= 0 && s.Rect.XMax <= page.Width && s.Rect.YMax <= page.Height, s.RawName);
            // Two rects overlap only if they do so on both axes. The comparisons are strict, so
            // neighbours may touch: one ending at x 9 and one starting at x 9 pass.
            foreach (var other in sprites.Where(o => o != s))
                Assert.False(s.Rect.X < other.Rect.XMax && other.Rect.X < s.Rect.XMax && s.Rect.Y < other.Rect.YMax && other.Rect.Y < s.Rect.YMax, $"{s.RawName} overlaps {other.RawName}");
        }
    }

    /// <summary>
    /// The same content is made for each case and the manifest picks the fault. Sprite names drop
    /// folder and extension, so Icons/a.png and Icons/sub/a.jpg clash. The last case points at a
    /// folder without images but expects the pivot message, so the pivot has to be checked first.
    /// </summary>
    [Theory]
    [InlineData("""{ "atlases": [ { "path": "Icons" } ] }""", "two images named 'a'")]
    [InlineData("""{ "atlases": [ { "path": "Empty" } ] }""", "holds no PNG or JPG image")]
    [InlineData("""{ "atlases": [ { "path": "Icons/../x" } ] }""", "\"..\"")]
    [InlineData("""{ "atlases": [ { "path": "Wide" } ] }""", "do not fit on one 4096x4096 page")]
    [InlineData("""{ "atlases": [ { "path": "Empty", "pivot": [1] } ] }""", "two numbers")]
    public void An_atlas_it_cannot_build_is_refused_with_a_message(string manifest, string message)
    {
        Image("Icons/a.png", 2, 2, 1);
        Image("Icons/sub/a.jpg", 2, 2, 2);
        Directory.CreateDirectory(At("content/Empty"));
        File.WriteAllText(At("content/Empty/readme.txt"), "no images here");
        // 4 pixels wider than the largest page, so no arrangement can fit it.
        Image("Wide/w.png", 4100, 1, 3);

        var result = Build(manifest);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains(message, result.Errors);
    }
}
