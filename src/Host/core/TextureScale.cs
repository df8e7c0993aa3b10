using Engine;
using LuaBinding;

namespace Korvane;

/// <summary>
/// Resizes a texture in place on the CPU, nearest-pixel or bilinear, in bands of rows: one band per core
/// (never more than there are rows), all but the last on worker threads, the last on the caller, which
/// blocks until every band is done. One resize at a time, from the main thread.
/// </summary>
[LuaExport]
public static class TextureScale
{
    public sealed class ThreadData(int s, int e)
    {
        public int start = s;
        public int end = e;
    }

    private static Color[]? texColors;
    private static Color[]? newColors;
    private static int w;
    private static int h;
    private static int w2;
    private static float ratioX;
    private static float ratioY;
    private static int finishCount;
    private static object? mutex;
    private static Exception? s_bandFailure;

    /// <summary>Told of each band as it starts, on the thread that runs it; tests record the threads and inject failures.</summary>
    internal static Action<ThreadData>? BandStarting;

    public static void Point(Texture2D texture, int newWidth, int newHeight) => ThreadedScale(texture, newWidth, newHeight, false);

    public static void Bilinear(Texture2D texture, int newWidth, int newHeight) => ThreadedScale(texture, newWidth, newHeight, true);

    /// <summary>Lets the pixel arrays of the last resize go.</summary>
    public static void Clear()
    {
        texColors = null;
        newColors = null;
    }

    public static void PointScale(object? obj) => RunBand((ThreadData)obj!, PointRows);

    public static void BilinearScale(object? obj) => RunBand((ThreadData)obj!, BilinearRows);

    /// <summary>
    /// The bands of a resize to <paramref name="newHeight"/> rows on <paramref name="processorCount"/> cores;
    /// the last one also takes the rows the even split leaves over.
    /// </summary>
    internal static ThreadData[] Bands(int newHeight, int processorCount)
    {
        var cores = Math.Min(processorCount, newHeight);
        var slice = newHeight / cores;
        var bands = new ThreadData[cores];
        for (var i = 0; i < cores - 1; i++) bands[i] = new ThreadData(slice * i, slice * (i + 1));
        bands[cores - 1] = new ThreadData(slice * (cores - 1), newHeight);
        return bands;
    }

    private static void ThreadedScale(Texture2D texture, int newWidth, int newHeight, bool useBilinear)
    {
        if (newWidth < 1 || newHeight < 1)
        {
            Log.Error($"TextureScale: '{texture.Name}' cannot be resized to {newWidth}x{newHeight}.");
            return;
        }
        texColors = texture.GetPixels();
        newColors = new Color[newWidth * newHeight];
        w = texture.Width;
        h = texture.Height;
        w2 = newWidth;
        if (useBilinear)
        {
            ratioX = 1f / (newWidth / (float)(w - 1));
            ratioY = 1f / (newHeight / (float)(h - 1));
        }
        else
        {
            ratioX = w / (float)newWidth;
            ratioY = h / (float)newHeight;
        }
        finishCount = 0;
        s_bandFailure = null;
        mutex ??= new object();

        var bands = Bands(newHeight, SystemInfo.ProcessorCount);
        ParameterizedThreadStart worker = useBilinear ? BilinearScale : PointScale;
        for (var i = 0; i < bands.Length - 1; i++) new Thread(worker) { IsBackground = true, Name = "TextureScale" }.Start(bands[i]);
        worker(bands[^1]);
        while (true)
        {
            lock (mutex)
                if (finishCount >= bands.Length) break;
            Thread.Sleep(1);
        }

        if (s_bandFailure is not null)
        {
            // The texture keeps its old size and pixels rather than half-made ones.
            Log.Exception(s_bandFailure);
            return;
        }
        texture.Resize(newWidth, newHeight);
        texture.SetPixels(newColors);
        texture.Apply();
    }

    /// <summary>Every band counts as finished, failed or not, so the caller never waits for ever; an exception never leaves a worker thread.</summary>
    private static void RunBand(ThreadData band, Action<int, int> rows)
    {
        try
        {
            BandStarting?.Invoke(band);
            rows(band.start, band.end);
        }
        catch (Exception e)
        {
            lock (mutex!) s_bandFailure ??= e;
        }
        finally
        {
            lock (mutex!) finishCount++;
        }
    }

    private static void PointRows(int start, int end)
    {
        var source = texColors!;
        var result = newColors!;
        for (var y = start; y < end; y++)
        {
            // Whole-number indices: in float they lose pixels once the source passes 2^24 of them.
            var rowStart = Math.Min((int)(ratioY * y), h - 1) * w;
            for (var x = 0; x < w2; x++)
                result[y * w2 + x] = source[rowStart + Math.Min((int)(ratioX * x), w - 1)];
        }
    }

    private static void BilinearRows(int start, int end)
    {
        var source = texColors!;
        var result = newColors!;
        for (var y = start; y < end; y++)
        {
            var yFloor = (int)MathF.Floor(y * ratioY);
            var y1 = yFloor * w;
            // A source one pixel high or wide has no next row or column: the edge stands in for it.
            var y2 = Math.Min(yFloor + 1, h - 1) * w;
            var yLerp = y * ratioY - yFloor;
            for (var x = 0; x < w2; x++)
            {
                var xFloor = (int)MathF.Floor(x * ratioX);
                var xNext = Math.Min(xFloor + 1, w - 1);
                var xLerp = x * ratioX - xFloor;
                var top = ColorLerpUnclamped(source[y1 + xFloor], source[y1 + xNext], xLerp);
                var bottom = ColorLerpUnclamped(source[y2 + xFloor], source[y2 + xNext], xLerp);
                result[y * w2 + x] = ColorLerpUnclamped(top, bottom, yLerp);
            }
        }
    }

    private static Color ColorLerpUnclamped(Color c1, Color c2, float value) => new(
        c1.R + (c2.R - c1.R) * value,
        c1.G + (c2.G - c1.G) * value,
        c1.B + (c2.B - c1.B) * value,
        c1.A + (c2.A - c1.A) * value);
}
