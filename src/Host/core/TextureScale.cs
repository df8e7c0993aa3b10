using System.Buffers;
using Engine;
using LuaBinding;

namespace Korvane;

/// <summary>
/// Resizes a texture in place on the CPU, nearest-pixel or bilinear, in bands of rows: one band per core
/// (never more than there are rows), all but the last on pooled worker threads, the last on the caller,
/// which blocks until every band is done. One resize at a time, from the main thread.
/// The bands read the texture's own bytes and write a pooled output buffer: no whole-image copy in
/// float colours, whatever the source's size.
/// </summary>
[LuaExport]
public static unsafe class TextureScale
{
    public sealed class ThreadData(int s, int e)
    {
        public int start = s;
        public int end = e;
    }

    // The resize under way; the source stays pinned by the caller until every band is done.
    private static byte* s_source;
    private static byte[]? s_result;
    private static int w;
    private static int h;
    private static int w2;
    private static int s_bpp;
    private static float ratioX;
    private static float ratioY;
    private static int[]? s_column;
    private static int[]? s_nextColumn;
    private static float[]? s_columnLerp;
    private static CountdownEvent? s_pending;

    // Channels as the colour values a texture's pixels read as, so the result is the colour formula's to the bit.
    private static readonly float[] s_unit = Enumerable.Range(0, 256).Select(b => b / 255f).ToArray();
    private static Exception? s_bandFailure;

    /// <summary>Told of each band as it starts, on the thread that runs it; tests record the threads and inject failures.</summary>
    internal static Action<ThreadData>? BandStarting;

    public static void Point(Texture2D texture, int newWidth, int newHeight) => ThreadedScale(texture, newWidth, newHeight, false);

    public static void Bilinear(Texture2D texture, int newWidth, int newHeight) => ThreadedScale(texture, newWidth, newHeight, true);

    /// <summary>Lets the buffers of the last resize go.</summary>
    public static void Clear()
    {
        s_column = null;
        s_nextColumn = null;
        s_columnLerp = null;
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
        w = texture.Width;
        h = texture.Height;
        w2 = newWidth;
        s_bpp = Texture2D.BytesPerPixel(texture.Format);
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
        PrepareColumns(useBilinear);
        s_bandFailure = null;
        var length = newWidth * newHeight * s_bpp;
        s_result = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            fixed (byte* source = texture.RawData)
            {
                s_source = source;
                RunBands(Bands(newHeight, SystemInfo.ProcessorCount), useBilinear);
                s_source = null;
            }
            if (s_bandFailure is not null)
            {
                // The texture keeps its old size and pixels rather than half-made ones.
                Log.Exception(s_bandFailure);
                return;
            }
            texture.Resize(newWidth, newHeight);
            texture.LoadRawTextureData(s_result.AsSpan(0, length));
            texture.Apply();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(s_result);
            s_result = null;
        }
    }

    private static void RunBands(ThreadData[] bands, bool useBilinear)
    {
        Action<object?> worker = useBilinear ? BilinearScale : PointScale;
        var pending = s_pending ??= new CountdownEvent(1);
        pending.Reset(bands.Length);
        for (var i = 0; i < bands.Length - 1; i++) ThreadPool.UnsafeQueueUserWorkItem(worker, bands[i], preferLocal: false);
        worker(bands[^1]);
        pending.Wait();
    }

    /// <summary>Each source column a target column reads, worked out once per resize rather than once per row.</summary>
    private static void PrepareColumns(bool useBilinear)
    {
        if (s_column is null || s_column.Length < w2)
        {
            s_column = new int[w2];
            s_nextColumn = new int[w2];
            s_columnLerp = new float[w2];
        }
        for (var x = 0; x < w2; x++)
        {
            if (useBilinear)
            {
                var xFloor = (int)MathF.Floor(x * ratioX);
                s_column[x] = xFloor * s_bpp;
                // A source one pixel wide has no next column: the edge stands in for it.
                s_nextColumn![x] = Math.Min(xFloor + 1, w - 1) * s_bpp;
                s_columnLerp![x] = x * ratioX - xFloor;
            }
            else
            {
                // Whole-number indices: in float they lose pixels once the source passes 2^24 of them.
                s_column[x] = Math.Min((int)(ratioX * x), w - 1) * s_bpp;
            }
        }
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
            Interlocked.CompareExchange(ref s_bandFailure, e, null);
        }
        finally
        {
            s_pending!.Signal();
        }
    }

    private static void PointRows(int start, int end)
    {
        var source = s_source;
        var column = s_column!;
        var bpp = s_bpp;
        var stride = w * bpp;
        fixed (byte* result = s_result)
        {
            for (var y = start; y < end; y++)
            {
                var row = source + Math.Min((int)(ratioY * y), h - 1) * stride;
                var target = result + y * w2 * bpp;
                if (bpp == 4)
                    for (var x = 0; x < w2; x++) ((uint*)target)[x] = *(uint*)(row + column[x]);
                else
                    for (var x = 0; x < w2; x++, target += 3)
                    {
                        var pixel = row + column[x];
                        target[0] = pixel[0];
                        target[1] = pixel[1];
                        target[2] = pixel[2];
                    }
            }
        }
    }

    private static void BilinearRows(int start, int end)
    {
        var source = s_source;
        var column = s_column!;
        var nextColumn = s_nextColumn!;
        var columnLerp = s_columnLerp!;
        var unit = s_unit;
        var bpp = s_bpp;
        var stride = w * bpp;
        fixed (byte* result = s_result)
        {
            for (var y = start; y < end; y++)
            {
                var yFloor = (int)MathF.Floor(y * ratioY);
                var top = source + yFloor * stride;
                // A source one pixel high has no next row: the edge stands in for it.
                var bottom = source + Math.Min(yFloor + 1, h - 1) * stride;
                var yLerp = y * ratioY - yFloor;
                var target = result + y * w2 * bpp;
                for (var x = 0; x < w2; x++, target += bpp)
                {
                    var a = column[x];
                    var b = nextColumn[x];
                    var xLerp = columnLerp[x];
                    for (var c = 0; c < bpp; c++)
                    {
                        float tl = unit[top[a + c]], tr = unit[top[b + c]], bl = unit[bottom[a + c]], br = unit[bottom[b + c]];
                        var upper = tl + (tr - tl) * xLerp;
                        var lower = bl + (br - bl) * xLerp;
                        // Lerps of values in [0, 1] stay in it: no clamp needed before rounding.
                        target[c] = (byte)MathF.Round((upper + (lower - upper) * yLerp) * 255f);
                    }
                }
            }
        }
    }
}
