namespace Engine;

/// <summary>Where a camera's pictures come from.</summary>
public enum CameraSourceKind
{
    /// <summary>A V4L2 capture device such as /dev/video0.</summary>
    Device,
    /// <summary>A still PNG or JPG file, shown as a steady stream.</summary>
    Image,
    /// <summary>A video file, looped.</summary>
    Video,
    /// <summary>ffmpeg's generated test picture; <see cref="CameraSource.Input"/> names the generator ("testsrc" when empty).</summary>
    TestPattern,
}

/// <summary>
/// One camera of the device list and how to read it. <see cref="Width"/> and <see cref="Height"/> fix the
/// size of the pictures it delivers (0: the size asked for). <see cref="Rotation"/> and
/// <see cref="VerticallyMirrored"/> are what it reports of its mounting, not something done to the pixels.
/// <see cref="FirstFrameDelayFrames"/> holds its first picture back that many frames after it starts playing,
/// as a slow camera does.
/// </summary>
public sealed record CameraSource(
    string Name,
    CameraSourceKind Kind,
    string Input,
    bool IsFrontFacing = true,
    int Rotation = 0,
    bool VerticallyMirrored = false,
    int Width = 0,
    int Height = 0,
    int FirstFrameDelayFrames = 0)
{
    public WebCamDevice Device => new(Name, IsFrontFacing);
}
