/*
 * Checks a texture's pixels from memory to image file and back: pixel order, byte layout per
 * format, raw data, resizing, and upload to a graphics backend. `Pattern` supplies most of the
 * images, and StbImageSharp reads encoded files independently, so matching mistakes in the
 * engine's own encoder and decoder cannot hide each other. The bad-input tests feed cut, oversized
 * and damaged files to `LoadImage`, which must answer true or false without throwing or hanging.
 * `Settings` and `Texture2D.Uploader` are static, so the tests that change them put them back in a
 * finally block.
 */
using StbImageSharp;
using TestKit;

namespace Engine.Tests.Assets;

public class TextureTests
{
    /// <summary>Every pixel different, so a flip or a channel swap shows.</summary>
    private static Texture2D Pattern(int w, int h, TextureFormat format)
    {
        // The byte casts wrap: x = 7 gives red 280 - 256 = 24. Red by itself still differs between
        // columns for the widths used here, 24 at most. RGB24 does not store the alpha.
        var t = new Texture2D(w, h, format, "pattern");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 40), (byte)(x * 7 + y), (byte)(255 - x - y * 9)));
        return t;
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    public void PngRoundTripKeepsPixelsAndFormat(TextureFormat format)
    {
        var original = Pattern(5, 3, format);
        // Starts as 1x1 so that the size and format asserted below can only come from the loaded
        // file. Unequal sides would also expose swapped axes.
        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(original.EncodeToPNG()));
        Assert.Equal((5, 3, format), (loaded.Width, loaded.Height, loaded.Format));
        Assert.Equal(original.GetPixels(), loaded.GetPixels());
    }

    [Fact]
    public void PixelsCountFromTheBottomRowWhileImageFilesStartAtTheTop()
    {
        var t = new Texture2D(2, 2);
        // The bottom row is given first: Red and Green are y 0, Blue and White are y 1.
        t.SetPixels([Color.Red, Color.Green, Color.Blue, Color.White]);
        Assert.Equal(Color.Blue, t.GetPixel(0, 1));
        var file = ImageResult.FromMemory(t.EncodeToPNG(), ColorComponents.RedGreenBlueAlpha);
        // The file's first pixel is the top-left one: Blue.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, file.Data[..4]);
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.ARGB32)]
    public void BlocksAreReadAndWrittenRowByRowFromTheirBottomLeftPixel(TextureFormat format)
    {
        var t = Pattern(5, 4, format);
        // Three wide and two high from (1, 2) covers x 1 to 3 and y 2 to 3, the top two rows of
        // this 5x4 texture.
        var block = t.GetPixels(1, 2, 3, 2);
        Assert.Equal([t.GetPixel(1, 2), t.GetPixel(2, 2), t.GetPixel(3, 2), t.GetPixel(1, 3), t.GetPixel(2, 3), t.GetPixel(3, 3)], block);

        var copy = new Texture2D(3, 2, format);
        copy.SetPixels(0, 0, 3, 2, block);
        Assert.Equal(block, copy.GetPixels());
        // Columns 3 to 5 overrun a width of 5, which is a range error. Below, the area fits but
        // needs 4 colours and gets 6, which is a plain `ArgumentException`; `Assert.Throws`
        // accepts only the exact type.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixels(3, 0, 3, 1));
        Assert.Throws<ArgumentException>(() => copy.SetPixels(0, 0, 2, 2, block));
    }

    [Fact]
    public void ArgbTexturesKeepAlphaFirstAndEncodeLikeTheOthers()
    {
        var argb = new Texture2D(1, 1, TextureFormat.ARGB32);
        argb.SetPixel(0, 0, new Color32(10, 20, 30, 40));
        // The raw bytes lead with the alpha 40, while the encoded file must return to red, green,
        // blue, alpha.
        Assert.Equal(new byte[] { 40, 10, 20, 30 }, argb.RawData.ToArray());
        var file = ImageResult.FromMemory(argb.EncodeToPNG(), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(new byte[] { 10, 20, 30, 40 }, file.Data);
    }

    [Fact]
    public void RawDataReplacesThePixelsOnlyWhenItFitsTheTexture()
    {
        var t = new Texture2D(2, 1);
        // Two pixels of four bytes need exactly 8, and the second pixel is bytes 4 to 7.
        t.LoadRawTextureData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        Assert.Equal(new Color32(5, 6, 7, 8), (Color32)t.GetPixel(1, 0));
        Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[7]));
    }

    [Fact]
    public void JpgKeepsColoursCloseAndQualityChangesTheSize()
    {
        var t = new Texture2D(32, 32, TextureFormat.RGB24);
        // Red grows with the column and blue with the row, each from 0 to 1 in 31 steps. A smooth
        // picture keeps JPEG's loss small enough to compare.
        var pixels = Enumerable.Range(0, 32 * 32).Select(i => new Color((i % 32) / 31f, 0.5f, (i / 32) / 31f)).ToArray();
        t.SetPixels(pixels);
        var good = t.EncodeToJPG(95);
        Assert.True(t.EncodeToJPG(10).Length < good.Length);
        // The quality used when none is given is 75.
        Assert.Equal(t.EncodeToJPG(), t.EncodeToJPG(75));

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(good));
        Assert.Equal(TextureFormat.RGB24, back.Format);
        var got = back.GetPixels();
        // JPEG is lossy, so red and blue may each be off by just under 0.08, about 20 of 255
        // levels.
        for (var i = 0; i < pixels.Length; i++)
            Assert.True(MathF.Abs(got[i].R - pixels[i].R) < 0.08f && MathF.Abs(got[i].B - pixels[i].B) < 0.08f, $"pixel {i}: {got[i]} vs {pixels[i]}");
    }

    public static TheoryData<byte[]> NotImages()
    {
        // The 20-byte cut ends inside the PNG header, after the width and before the height. The
        // half-length cuts have a whole header but lose image data.
        var png = Pattern(4, 4, TextureFormat.RGBA32).EncodeToPNG();
        var jpg = Pattern(16, 16, TextureFormat.RGB24).EncodeToJPG();
        return new TheoryData<byte[]>
        {
            Array.Empty<byte>(), "not an image"u8.ToArray(), png[..20], png[..(png.Length / 2)],
            // A JPEG cut after its first marker once kept the old decoder busy for ever.
            new byte[] { 0xff, 0xd8, 0xff, 0xe0, 0x00, 0x10, 0x4a, 0x46 }, jpg[..(jpg.Length / 2)],
            // A few bytes that declare 8192x8192 pixels: refused before 256 MiB are allocated.
            PngDeclaring(8192, 8192),
        };
    }

    /// <summary>A PNG whose header declares the size and whose data is one empty block: small, valid up to its pixels.</summary>
    internal static byte[] PngDeclaring(int width, int height)
    {
        var file = new List<byte>([0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a]);
        // A PNG chunk is the data length, a four-letter type, the data and a checksum. The length
        // counts only the data, while the checksum covers type and data but not the length.
        void Chunk(string type, byte[] data)
        {
            file.AddRange(BigEndian(data.Length));
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            file.AddRange(body);
            file.AddRange(BigEndian((int)Crc32(body)));
        }
        // After the size come 8 bits per channel, colour type 6 (RGBA), then the standard
        // compression, standard filtering and no interlacing.
        Chunk("IHDR", [.. BigEndian(width), .. BigEndian(height), 8, 6, 0, 0, 0]);
        // A zlib stream: two header bytes, an empty final deflate block, and the Adler-32 of no
        // data, which is 1.
        Chunk("IDAT", [0x78, 0x9c, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
        Chunk("IEND", []);
        return [.. file];
    }

    /// <summary>
    /// Most significant byte first, as PNG wants: 8192 is 0x2000 and gives 0, 0, 32, 0.
    /// </summary>
    private static byte[] BigEndian(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit, lowest bit first. It starts from all ones and
    /// is inverted at the end; without either step the checksums would not match the standard.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xffffffffu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xedb88320u : crc >> 1;
        }
        return ~crc;
    }

    [Theory]
    [MemberData(nameof(NotImages))]
    public async Task LoadImageOfBadBytesReturnsFalseAndKeepsTheTexture(byte[] bytes)
    {
        var t = Pattern(3, 2, TextureFormat.RGBA32);
        // Taken before the load, so a decoder that overwrites pixels and only then fails is
        // caught.
        var before = t.GetPixels();
        // A decoder that never ends fails the test with a time-out instead of hanging the run.
        Assert.False(await Task.Run(() => t.LoadImage(bytes)).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(before, t.GetPixels());
    }

    [Fact]
    public void TheSizeLimitIsASetting()
    {
        // The file has 4 x 4 = 16 pixels: a limit of 15 refuses it and 16 lets it in, so the limit
        // itself is allowed.
        var png = Pattern(4, 4, TextureFormat.RGBA32).EncodeToPNG();
        try
        {
            Settings.Load([KeyValuePair.Create("Images:MaxPixels", (string?)"15")]);
            Assert.False(new Texture2D(1, 1).LoadImage(png));
            Settings.Load([KeyValuePair.Create("Images:MaxPixels", (string?)"16")]);
            Assert.True(new Texture2D(1, 1).LoadImage(png));
        }
        finally
        {
            // Runs even when an assertion fails; a 16-pixel limit left behind would make later
            // tests refuse ordinary images.
            Settings.Load([]);
        }
    }

    /// <summary>Damaged copies of a PNG and a JPG, made the same way every run: each decodes whole or is refused, promptly.</summary>
    [Fact]
    public async Task DamagedImagesEndWithAnAnswer()
    {
        // One generator serves both samples, so changing the order or the number of rounds changes
        // the damage that follows.
        var random = new Random(13);
        var samples = new[] { Pattern(24, 24, TextureFormat.RGBA32).EncodeToPNG(), Pattern(24, 24, TextureFormat.RGB24).EncodeToJPG() };
        // The loop runs on another thread because decoding is synchronous: an endless decode here
        // would never reach the time-out. An exception from `LoadImage` comes back through the
        // await and fails the test.
        await Task.Run(() =>
        {
            foreach (var sample in samples)
                for (var round = 0; round < 150; round++)
                {
                    var bytes = Fuzz.Damage(sample, random);
                    var t = new Texture2D(1, 1);
                    if (t.LoadImage(bytes)) Assert.True(t.Width * t.Height <= 16 * 1024 * 1024);
                }
        }).WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void ResizeKeepsTheFormatAndClearsThePixels()
    {
        var t = Pattern(3, 3, TextureFormat.RGB24);
        t.Resize(4, 2);
        Assert.Equal((4, 2, TextureFormat.RGB24), (t.Width, t.Height, t.Format));
        // RGB24 has no alpha to clear, so its cleared pixels read as opaque black; an RGBA32
        // texture clears to transparent black.
        Assert.All(t.GetPixels(), p => Assert.Equal(Color.Black, p));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(4, 0));
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
    }

    [Fact]
    public void Raw_data_loads_bottom_row_first_and_must_cover_the_texture()
    {
        var t = new Texture2D(2, 2);
        // A 2x2 texture needs 16 bytes. The two extra ones are ignored, whereas 15 bytes are
        // refused below.
        byte[] raw = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 9, 9, 9, 9, 7, 7];

        t.LoadRawTextureData(raw);
        // Changing the caller's array afterwards must not reach the texture: pixel (0, 0) stays
        // red.
        raw[0] = 0;

        Assert.Equal(Color.Red, t.GetPixel(0, 0));
        Assert.Equal(Color.Blue, t.GetPixel(0, 1));
        Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[15]));
        // A resize to the same size keeps the buffer but still clears it.
        t.Resize(2, 2);
        Assert.All(t.GetPixels(), p => Assert.Equal(new Color(0, 0, 0, 0), p));
    }

    private sealed class RecordingUploader : ITextureUploader
    {
        public readonly List<string> Calls = [];
        public void Upload(Texture2D texture) => Calls.Add($"upload {texture.Width}x{texture.Height}");
        public void Release(Texture2D texture) => Calls.Add("release");
    }

    [Fact]
    public void ApplyUploadsOnlyWithABackendAndUnloadReleases()
    {
        var t = new Texture2D(2, 2);
        // No backend is plugged in yet, so this must pass quietly and leave no upload in the list.
        t.Apply();
        var uploader = new RecordingUploader();
        Texture2D.Uploader = uploader;
        try
        {
            t.Apply();
            Asset.Unload(t);
            // A second unload must not release again; the expected list holds a single "release".
            Asset.Unload(t);
        }
        finally
        {
            Texture2D.Uploader = null;
        }
        Assert.Equal(["upload 2x2", "release"], uploader.Calls);
        Assert.False(t.IsAlive);
        Assert.Throws<DeadObjectException>(() => t.GetPixels());
    }
}
