namespace Engine;

/// <summary>
/// A live camera picture: a camera of <see cref="WebCam.Sources"/> opened by name at a requested size.
/// Its pictures land in <see cref="Texture"/> once a frame while it plays; <see cref="DidUpdateThisFrame"/>
/// tells whether one came this frame. A name that is no camera plays, with an error line, and never
/// delivers. Stopping ends the camera's process; pausing keeps it and ignores its pictures.
/// </summary>
public sealed class WebCamTexture
{
    /// <summary>Largest side of a camera picture.</summary>
    public const int MaxSide = 4096;

    public const int DefaultFPS = 30;

    private readonly CameraSource? _source;
    private CameraFeed? _feed;
    private long _seen;
    private byte[]? _frame;
    private int _deliverFromFrame;
    private Texture2D? _texture;

    public WebCamTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFPS = DefaultFPS)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        CheckSide(requestedWidth, nameof(requestedWidth));
        CheckSide(requestedHeight, nameof(requestedHeight));
        if (requestedFPS is < 1 or > 120) throw new ArgumentOutOfRangeException(nameof(requestedFPS), requestedFPS, "A camera runs at 1 to 120 pictures a second.");
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFPS = requestedFPS;
        _source = WebCam.Find(deviceName);
        Width = _source is { Width: > 0 } ? CheckSide(_source.Width, "camera width") : requestedWidth;
        Height = _source is { Height: > 0 } ? CheckSide(_source.Height, "camera height") : requestedHeight;
    }

    public string DeviceName { get; }

    public int RequestedWidth { get; }

    public int RequestedHeight { get; }

    public float RequestedFPS { get; }

    /// <summary>The size of the pictures the camera delivers.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Degrees clockwise the picture must be turned to stand upright.</summary>
    public int VideoRotationAngle => _source?.Rotation ?? 0;

    public bool VideoVerticallyMirrored => _source?.VerticallyMirrored ?? false;

    public bool IsPlaying { get; private set; }

    public bool DidUpdateThisFrame { get; private set; }

    /// <summary>How many pictures the camera has sent since it last started (they may not be shown yet).</summary>
    public long FramesReceived => _feed?.Sequence ?? 0;

    internal CameraFeed? Feed => _feed;

    /// <summary>The latest picture, RGBA; black until the first one (and again after someone unloaded it).</summary>
    public Texture2D Texture => _texture is { IsAlive: true } ? _texture : _texture = new Texture2D(Width, Height, TextureFormat.RGBA32, DeviceName);

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        WebCam.Opened(this);
        if (_feed is not null) return;
        if (_source is null)
        {
            Log.Error($"Camera '{DeviceName}': there is no such camera.");
            return;
        }
        _seen = 0;
        _deliverFromFrame = Time.FrameCount + _source.FirstFrameDelayFrames;
        _feed = CameraFeed.Start(_source, Width, Height, (int)RequestedFPS);
    }

    public void Pause()
    {
        IsPlaying = false;
        DidUpdateThisFrame = false;
    }

    /// <summary>Ends the camera's process; the last picture stays in <see cref="Texture"/>.</summary>
    public void Stop()
    {
        Pause();
        _feed?.Dispose();
        _feed = null;
        WebCam.Closed(this);
    }

    /// <summary>The block of pixels whose bottom-left pixel is (x, y), row by row.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight) => Texture.GetPixels(x, y, blockWidth, blockHeight);

    public Color[] GetPixels() => Texture.GetPixels();

    internal void TakeNewestFrame()
    {
        DidUpdateThisFrame = false;
        if (!IsPlaying || _feed is null || Time.FrameCount < _deliverFromFrame) return;
        _frame ??= new byte[_feed.FrameBytes];
        var latest = _feed.CopyLatest(_seen, _frame);
        if (latest == _seen) return;
        _seen = latest;
        Texture.LoadRawTextureData(_frame);
        Texture.Apply();
        DidUpdateThisFrame = true;
    }

    /// <summary>The side when it is one a camera picture can have (1 to <see cref="MaxSide"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException">It is not.</exception>
    public static int CheckSide(int side, string what) =>
        side is >= 1 and <= MaxSide ? side : throw new ArgumentOutOfRangeException(what, side, $"A camera picture's side is 1 to {MaxSide} pixels.");
}
