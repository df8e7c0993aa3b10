/*
 * Checks the texture resizer, which splits the target rows into bands, runs all but the last on
 * worker threads and the last on the caller, then replaces the texture's size and pixels. Tests
 * set SystemInfo.ProcessorCount to choose the number of bands and use the BandStarting hook to
 * watch a band or make it fail. Coded textures hold each pixel's source position in its colour, so
 * a result shows where it was sampled. The uploader, the hook and what Clear drops are static, so
 * Dispose resets them after each test.
 */
using Engine;
using Host.Tests.TestSupport;
using Korvane;

namespace Host.Tests.Core;

public sealed class TextureScaleTests : IDisposable
{
    private sealed class CountingUploader : ITextureUploader
    {
        public int Uploads;
        public void Upload(Texture2D texture) => Uploads++;
        public void Release(Texture2D texture) { }
    }

    private readonly HostHarness _host = new();

    public void Dispose()
    {
        Texture2D.Uploader = null;
        TextureScale.BandStarting = null;
        TextureScale.Clear();
        _host.Dispose();
    }

    /// <summary>Each pixel's channels tell where it came from: r = x / 255, g = y / 255.</summary>
    private static Texture2D Coded(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        var t = new Texture2D(width, height, format);
        // Red and green are whole 255ths, so they can be read back as exact positions; blue mixes
        // x and y and wraps at 256 to stay in range.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                t.SetPixel(x, y, new Color(x / 255f, y / 255f, (x * 7 + y * 13) % 256 / 255f, 1));
        return t;
    }

    [Fact]
    public void Bands_split_rows_per_core_with_the_rest_on_the_last()
    {
        // 10 rows over 4 cores give 2 each, and the last band also takes the 2 left over.
        Assert.Equal([(0, 2), (2, 4), (4, 6), (6, 10)], TextureScale.Bands(10, 4).Select(b => (b.start, b.end)));
        Assert.Equal([(0, 1)], TextureScale.Bands(1, 4).Select(b => (b.start, b.end)));
        Assert.Equal([(0, 7)], TextureScale.Bands(7, 1).Select(b => (b.start, b.end)));
        // With fewer rows than cores there is one band per row, so none is empty.
        Assert.Equal([(0, 1), (1, 2), (2, 3)], TextureScale.Bands(3, 8).Select(b => (b.start, b.end)));
    }

    [Theory]
    [InlineData(10, new[] { 0, 2, 4 }, 6)]
    [InlineData(1, new int[0], 0)]
    public void Workers_take_all_bands_but_the_last_which_the_caller_takes(int newHeight, int[] workerStarts, int callerStart)
    {
        SystemInfo.ProcessorCount = 4;
        var caller = Environment.CurrentManagedThreadId;
        // The hook is called from several threads at once, so a thread-safe collection is needed.
        var seen = new System.Collections.Concurrent.ConcurrentBag<(int Start, bool OnCaller)>();
        TextureScale.BandStarting = band => seen.Add((band.start, Environment.CurrentManagedThreadId == caller));

        TextureScale.Point(Coded(4, 4), 3, newHeight);

        // Ten rows on four cores start at 0, 2, 4 and 6, the last on the caller. A single row
        // makes one band, so no worker takes part.
        Assert.Equal(workerStarts, seen.Where(s => !s.OnCaller).Select(s => s.Start).Order());
        Assert.Equal([callerStart], seen.Where(s => s.OnCaller).Select(s => s.Start));
    }

    [Fact]
    public void Point_picks_every_other_pixel()
    {
        var t = Coded(4, 4);

        TextureScale.Point(t, 2, 2);

        Assert.Equal((2, 2), (t.Width, t.Height));
        // Pixels come row by row from y = 0. Halving 4 to 2 steps by 2, so it samples positions 0
        // and 2.
        Assert.Equal([(0, 0), (2, 0), (0, 2), (2, 2)], t.GetPixels().Select(c => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255))));
    }

    [Fact]
    public void Bilinear_samples_at_thirds_and_keeps_format_and_applies_once()
    {
        var uploader = new CountingUploader();
        Texture2D.Uploader = uploader;
        var t = new Texture2D(2, 2, TextureFormat.RGB24);
        t.SetPixels([new Color(0, 0, 0), new Color(1, 0, 0), new Color(0, 1, 0), new Color(1, 1, 0)]);
        // Clears any upload caused by filling the texture, so that only those of the resize are
        // counted.
        uploader.Uploads = 0;

        TextureScale.Bilinear(t, 3, 3);

        Assert.Equal((3, 3, TextureFormat.RGB24), (t.Width, t.Height, t.Format));
        Assert.Equal(1, uploader.Uploads);
        // The step is (2 - 1) / 3, so samples fall at 0, 1/3 and 2/3, giving bytes 0, 85 and 170.
        // The far source pixel is never reached in full.
        var third = (byte)MathF.Round(255f / 3f);
        var twoThirds = (byte)MathF.Round(255f * 2f / 3f);
        byte[] steps = [0, third, twoThirds];
        var expected = new List<byte>();
        foreach (var gy in steps)
            foreach (var rx in steps) expected.AddRange([rx, gy, 0]);
        Assert.Equal(expected, t.RawData.ToArray());
    }

    /// <summary>
    /// Columns are source width and height, target width and height, bilinear or point, and cores.
    /// Some heights do not divide evenly: 11 rows on 4 cores give bands of 2, 2, 2 and 5.
    /// </summary>
    public static TheoryData<int, int, int, int, bool, int> Sizes => new()
    {
        { 37, 23, 19, 11, false, 4 },
        { 37, 23, 19, 12, true, 4 },
        { 16, 16, 40, 33, true, 3 },
        { 16, 16, 40, 33, false, 8 },
        { 64, 64, 10, 7, true, 5 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Threaded_result_is_bit_identical_to_one_core(int w, int h, int newW, int newH, bool bilinear, int cores)
    {
        var single = Coded(w, h);
        // A second equal texture is needed because scaling replaces the pixels in place.
        var threaded = Coded(w, h);

        SystemInfo.ProcessorCount = 1;
        Scale(single, newW, newH, bilinear);
        SystemInfo.ProcessorCount = cores;
        Scale(threaded, newW, newH, bilinear);

        Assert.Equal(single.RawData.ToArray(), threaded.RawData.ToArray());
    }

    [Theory]
    [InlineData(37, 23, 19, 12, TextureFormat.RGBA32)]
    [InlineData(16, 9, 41, 30, TextureFormat.RGB24)]
    public void Bilinear_of_bytes_equals_the_colour_formula_rounded_once(int w, int h, int newW, int newH, TextureFormat format)
    {
        var t = new Texture2D(w, h, format);
        var bytes = new byte[t.RawData.Length];
        // The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(bytes);
        t.LoadRawTextureData(bytes);
        var colours = t.GetPixels();
        var expected = new Texture2D(newW, newH, format);
        // The ratio uses the source size minus one: 37 to 19 steps by 36 / 19, about 1.89, so the
        // last column samples near 34.1.
        float rx = 1f / (newW / (float)(w - 1)), ry = 1f / (newH / (float)(h - 1));
        static Color Lerp(Color a, Color b, float v) => new(a.R + (b.R - a.R) * v, a.G + (b.G - a.G) * v, a.B + (b.B - a.B) * v, a.A + (b.A - a.A) * v);
        for (var y = 0; y < newH; y++)
            for (var x = 0; x < newW; x++)
            {
                int x0 = (int)MathF.Floor(x * rx), y0 = (int)MathF.Floor(y * ry);
                // The right and lower neighbours are held to the last column and row, so none is
                // read outside the source.
                int x1 = Math.Min(x0 + 1, w - 1), y1 = Math.Min(y0 + 1, h - 1);
                var top = Lerp(colours[y0 * w + x0], colours[y0 * w + x1], x * rx - x0);
                var bottom = Lerp(colours[y1 * w + x0], colours[y1 * w + x1], x * rx - x0);
                // All three blends stay in floats and turn into bytes only here. Rounding after
                // each blend could move a result by one.
                expected.SetPixel(x, y, Lerp(top, bottom, y * ry - y0));
            }
        SystemInfo.ProcessorCount = 3;

        TextureScale.Bilinear(t, newW, newH);

        Assert.Equal(expected.RawData.ToArray(), t.RawData.ToArray());
    }

    private static void Scale(Texture2D t, int w, int h, bool bilinear)
    {
        if (bilinear) TextureScale.Bilinear(t, w, h);
        else TextureScale.Point(t, w, h);
    }

    [Fact]
    public void After_clear_a_resize_to_another_size_is_still_right()
    {
        var t = Coded(8, 8);
        TextureScale.Point(t, 4, 4);
        TextureScale.Clear();

        TextureScale.Point(t, 2, 2);

        // The second resize works on the 4 x 4 result, so its positions 0 and 2 are the original 0
        // and 4. A buffer kept at the old size would show up here.
        Assert.Equal([(0, 0), (4, 0), (0, 4), (4, 4)], t.GetPixels().Select(c => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255))));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    [InlineData(-1, -1)]
    public void An_empty_target_size_is_refused_and_the_texture_kept(int newW, int newH)
    {
        var t = Coded(4, 4);
        var before = t.RawData.ToArray();

        TextureScale.Bilinear(t, newW, newH);

        Assert.Equal((4, 4), (t.Width, t.Height));
        Assert.Equal(before, t.RawData.ToArray());
        // The refusal is one logged error and no exception, with size and bytes left as they were.
        Assert.Single(_host.Logs.Errors);
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(5, 1)]
    [InlineData(1, 1)]
    public void Bilinear_of_a_one_pixel_wide_or_high_source_stays_inside_it(int w, int h)
    {
        var t = Coded(w, h);
        SystemInfo.ProcessorCount = 4;

        TextureScale.Bilinear(t, 6, 6);

        Assert.Equal((6, 6), (t.Width, t.Height));
        Assert.Empty(_host.Logs.Errors);
        // No blend may exceed the largest source position: a width of 1 allows only red 0, a width
        // of 5 at most 4 / 255. The small margin allows for float error.
        Assert.All(t.GetPixels(), c => Assert.True(c.R <= (w - 1) / 255f + 1e-6f && c.G <= (h - 1) / 255f + 1e-6f));
    }

    [Fact]
    public void A_band_that_fails_neither_hangs_the_caller_nor_kills_the_process()
    {
        var t = Coded(8, 8);
        SystemInfo.ProcessorCount = 4;
        var before = t.RawData.ToArray();
        var caller = Environment.CurrentManagedThreadId;
        TextureScale.BandStarting = band =>
        {
            // Eight rows on four cores start at 0, 2, 4 and 6, so the band at 2 runs on a worker.
            // An exception that escapes a thread ends a .NET process, so it has to be caught
            // there.
            if (Environment.CurrentManagedThreadId != caller && band.start == 2) throw new InvalidOperationException("band failed");
        };

        TextureScale.Point(t, 4, 8);

        // One failed band voids the whole resize, even if the others finish: the width stays 8,
        // not 4, and the old bytes remain.
        Assert.Equal((8, 8), (t.Width, t.Height));
        Assert.Equal(before, t.RawData.ToArray());
        Assert.Contains(_host.Logs.Entries, e => e.Type == LogType.Exception);
    }
}
