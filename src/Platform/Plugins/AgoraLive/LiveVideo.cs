namespace Platform.Plugins.AgoraLive;

/// <summary>
/// Camera frames of the simulated room: a still picture with a light bar sweeping across it, so a frame
/// shows that the stream is live. A frame changes 15 times a second and is drawn once per change, into
/// an array of its own: frames handed out never change afterwards.
/// </summary>
internal sealed class LiveVideo
{
    public const int FramesPerSecond = 15;
    private const double SweepSeconds = 4;

    private readonly byte[] _picture;
    private long _drawnTick = -1;

    public LiveVideo(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _picture = rgba;
        Frame = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The latest frame.</summary>
    public byte[] Frame { get; private set; }

    /// <summary>Colour bars, the local camera's stand-in.</summary>
    public static LiveVideo TestPattern(int width, int height)
    {
        ReadOnlySpan<uint> bars = [0xFFFFFFFF, 0xFF00FFFF, 0xFFFFFF00, 0xFF00FF00, 0xFFFF00FF, 0xFF0000FF, 0xFFFF0000, 0xFF000000];
        var rgba = new byte[width * height * 4];
        for (var x = 0; x < width; x++)
        {
            var c = bars[x * bars.Length / width];
            for (var y = 0; y < height; y++)
            {
                var i = (y * width + x) * 4;
                // ABGR in memory order R, G, B, A.
                rgba[i] = (byte)c;
                rgba[i + 1] = (byte)(c >> 8);
                rgba[i + 2] = (byte)(c >> 16);
                rgba[i + 3] = 255;
            }
        }
        return new LiveVideo(width, height, rgba);
    }

    /// <summary>The frame for <paramref name="seconds"/> of the stream.</summary>
    public byte[] At(double seconds)
    {
        var tick = (long)(seconds * FramesPerSecond);
        if (tick == _drawnTick) return Frame;
        _drawnTick = tick;
        Frame = (byte[])_picture.Clone();
        var barWidth = Math.Max(2, Width / 80);
        var x0 = (int)((double)tick / FramesPerSecond / SweepSeconds % 1 * Width);
        var stride = Width * 4;
        for (var y = 0; y < Height; y++)
        {
            var row = y * stride;
            for (var x = x0; x < Math.Min(Width, x0 + barWidth); x++)
            {
                var i = row + x * 4;
                Frame[i] = (byte)((Frame[i] + 255) / 2);
                Frame[i + 1] = (byte)((Frame[i + 1] + 255) / 2);
                Frame[i + 2] = (byte)((Frame[i + 2] + 255) / 2);
            }
        }
        return Frame;
    }
}
