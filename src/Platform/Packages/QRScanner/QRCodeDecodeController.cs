using Engine;

namespace Platform.Packages.QRScanner;

/// <summary>
/// The scanner's decode controller: while working, hands the camera's new pictures, one at a time, to a
/// worker thread that looks for a QR code, and raises <see cref="ScanFinished"/> on the main thread with
/// the first text found. Then it rests until <see cref="Reset"/>. Pictures that come while one is being
/// decoded are skipped; a result that comes back after the work stopped or was reset is dropped, and no new
/// picture goes out before it is back.
/// </summary>
public sealed class QRCodeDecodeController : Behaviour
{
    private readonly QRFrameDecoder _decoder = new();
    private byte[] _picture = [];
    private bool _working;
    private bool _workerBusy;
    private int _generation;

    /// <summary>The camera; the one on the same object, added at creation when there is none.</summary>
    public DeviceCameraController? DeviceController;

    /// <summary>Raised on the main thread with each decoded text.</summary>
    public event Action<string>? ScanFinished;

    /// <summary>A picture is with the worker.</summary>
    public bool IsDecoding { get; private set; }

    /// <summary>A code has been found; nothing more is decoded until <see cref="Reset"/>.</summary>
    public bool IsScanFinished { get; private set; }

    /// <summary>Clears both decoding flags, so that decoding can run again.</summary>
    public void Reset()
    {
        IsDecoding = false;
        IsScanFinished = false;
        _generation++;
    }

    public void StartWork()
    {
        _working = true;
        DeviceController?.StartWork();
    }

    public void StopWork()
    {
        _working = false;
        _generation++;
        IsDecoding = false;
        DeviceController?.StopWork();
    }

    protected override void Awake() => DeviceController ??= GetComponent<DeviceCameraController>() ?? SceneObject.AddComponent<DeviceCameraController>();

    protected override void Update()
    {
        if (!_working || IsDecoding || IsScanFinished || _workerBusy) return;
        if (DeviceController?.CameraTexture is not { DidUpdateThisFrame: true } camera) return;
        var texture = camera.Texture;
        int width = texture.Width, height = texture.Height;
        if (_picture.Length != width * height * 4) _picture = new byte[width * height * 4];
        QRFrameDecoder.CopyTopRowFirst(texture.RawData, width, height, _picture);
        IsDecoding = true;
        _workerBusy = true;
        var generation = _generation;
        var picture = _picture;
        Task.Run(() => Decode(picture, width, height, generation));
    }

    private void Decode(byte[] picture, int width, int height, int generation)
    {
        string? text = null;
        Exception? failure = null;
        try { text = _decoder.Decode(picture, width, height); }
        catch (Exception e) { failure = e; }
        MainThread.Post(() => Decoded(text, failure, generation));
    }

    private void Decoded(string? text, Exception? failure, int generation)
    {
        // The worker may be let go of by a reset, but the picture and decoder are its until it answers.
        _workerBusy = false;
        if (!IsAlive || generation != _generation) return;
        IsDecoding = false;
        if (failure is not null)
        {
            Log.Error("QR scanner: decoding a picture failed: " + failure.Message);
            return;
        }
        if (text is null || !_working) return;
        IsScanFinished = true;
        ScanFinished?.Invoke(text);
    }
}
