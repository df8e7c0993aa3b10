/*
 * Runs one camera through three states: closed, opening and open. Init stores defaults and starts
 * the init routine, which picks a device, plays it and polls once a frame until a picture arrives
 * or the wait runs out. initWaiting marks the opening state and initDone the open one; the
 * playback methods and GetWebCamTexture have an effect or a result only once initDone is set. When
 * the screen turns, Update runs the same routine again, which first closes the open camera, so
 * listeners get the disposed notice and then a new inited one.
 */
using System.Collections;
using Engine;

/// <summary>
/// Opens a camera for a screen: by name, or the first one facing the requested way, or the first one at all;
/// waits up to <see cref="timeoutFrameCount"/> frames for its first picture and reports through the three
/// callback lists. It reopens the camera when the screen turns, and stops it when its object is destroyed.
/// </summary>
public sealed class UIWebCameraTexture : Behaviour
{
    /// <summary>
    /// After either error initWaiting is already false, so a listener may call Init again.
    /// </summary>
    public enum ErrorCode
    {
        CAMERA_DEVICE_NOT_EXIST = 0,
        TIMEOUT = 1,
    }

    /// <summary>
    /// Null or empty means the camera is chosen by requestIsFrontFacing.
    /// </summary>
    public string? requestDeviceName = null;
    public int requestWidth = 640;
    public int requestHeight = 480;
    public bool requestIsFrontFacing = true;
    /// <summary>
    /// Counted in frames, so the wait in seconds depends on the frame rate: 300 is about 5 seconds
    /// at 60 frames a second.
    /// </summary>
    public int timeoutFrameCount = 300;
    public UIEvent? OnInitedEvent;
    public UIEvent? OnDisposedEvent;
    public UIEvent<ErrorCode>? OnErrorOccurredEvent;

    /// <summary>
    /// Set while opening or open, null otherwise; never null while initDone is true, which the
    /// playback methods rely on.
    /// </summary>
    private WebCamTexture? webCamTexture;
    private WebCamDevice webCamDevice;
    private bool initWaiting;
    private bool initDone;
    /// <summary>
    /// The orientation at the latest opening's first picture, which Update compares with the
    /// current one.
    /// </summary>
    private ScreenOrientation screenOrientation;

    /// <summary>Opens the camera with the request fields; ignored while an opening waits.</summary>
    public void Init()
    {
        if (initWaiting) return;
        WebCamTexture.CheckSide(requestWidth, nameof(requestWidth));
        WebCamTexture.CheckSide(requestHeight, nameof(requestHeight));
        // Keeps a list assigned before Init, as TakePictureTool does, so its listeners are not
        // lost.
        OnInitedEvent ??= new UIEvent();
        OnDisposedEvent ??= new UIEvent();
        OnErrorOccurredEvent ??= new UIEvent<ErrorCode>();
        StartRoutine(nameof(init));
    }

    public void Init(string? deviceName, int requestWidth, int requestHeight, bool requestIsFrontFacing)
    {
        // Tested here as well as in Init(), or the request fields would change under an opening
        // that is still waiting.
        if (initWaiting) return;
        // Both sizes are checked before any request field is overwritten.
        WebCamTexture.CheckSide(requestWidth, nameof(requestWidth));
        WebCamTexture.CheckSide(requestHeight, nameof(requestHeight));
        requestDeviceName = deviceName;
        this.requestWidth = requestWidth;
        this.requestHeight = requestHeight;
        this.requestIsFrontFacing = requestIsFrontFacing;
        Init();
    }

    public bool isInited() => initDone;

    public void Play()
    {
        if (initDone) webCamTexture!.Play();
    }

    public void Pause()
    {
        if (initDone) webCamTexture!.Pause();
    }

    public void Stop()
    {
        if (initDone) webCamTexture!.Stop();
    }

    public bool isPlaying() => initDone && webCamTexture!.IsPlaying;

    public WebCamTexture? GetWebCamTexture() => initDone ? webCamTexture : null;

    public WebCamDevice GetWebCamDevice() => webCamDevice;

    public bool didUpdateThisFrame() => initDone && webCamTexture!.DidUpdateThisFrame;

    /// <summary>
    /// Does nothing before the first picture; OnDestroy handles a camera that is still opening.
    /// </summary>
    public void Dispose()
    {
        if (initDone) dispose();
    }

    protected override void Update()
    {
        // The reopened camera is a new texture object, so listeners must fetch it again on
        // OnInitedEvent.
        if (initDone && screenOrientation != Screen.Orientation) StartRoutine(nameof(init));
    }

    // A camera left running would stay on after its screen is gone.
    protected override void OnDestroy()
    {
        if (initDone) dispose();
        else if (webCamTexture is not null)
        {
            // No disposed notice here, because this opening never raised OnInitedEvent.
            webCamTexture.Stop();
            webCamTexture = null;
        }
    }

    private IEnumerator init()
    {
        if (initDone) dispose();
        // Must follow dispose(), which clears this flag.
        initWaiting = true;
        if (string.IsNullOrEmpty(requestDeviceName))
        {
            Log.Info("deviceName is null");
            var devices = WebCam.Devices;
            // The first match wins: with a back camera at 0 and a front one at 1, a front request
            // takes 1.
            for (var i = 0; i < devices.Length; i++)
            {
                if (devices[i].IsFrontFacing != requestIsFrontFacing) continue;
                Log.Info(i + " name " + devices[i].Name + " isFrontFacing " + devices[i].IsFrontFacing);
                webCamDevice = devices[i];
                webCamTexture = new WebCamTexture(devices[i].Name, requestWidth, requestHeight);
                break;
            }
        }
        else
        {
            Log.Info("deviceName is " + requestDeviceName);
            webCamTexture = new WebCamTexture(requestDeviceName, requestWidth, requestHeight);
        }

        // True only when no name was given and no camera faces the requested way; the first camera
        // is then used, whichever way it faces.
        if (webCamTexture is null)
        {
            var devices = WebCam.Devices;
            if (devices.Length == 0)
            {
                Log.Error("Camera device does not exist.");
                initWaiting = false;
                OnErrorOccurredEvent?.Invoke(ErrorCode.CAMERA_DEVICE_NOT_EXIST);
                yield break;
            }
            webCamDevice = devices[0];
            webCamTexture = new WebCamTexture(devices[0].Name, requestWidth, requestHeight);
        }

        LogTexture(webCamTexture);
        webCamTexture.Play();
        var initFrameCount = 0;
        while (true)
        {
            // Tested before the count rises, so a limit of 300 allows polls at counts 0 to 300 and
            // times out at 301.
            if (initFrameCount > timeoutFrameCount)
            {
                Log.Error("Init time out.");
                webCamTexture.Stop();
                // Cleared so that the next opening's null test does not mistake this texture for a
                // newly chosen camera.
                webCamTexture = null;
                initWaiting = false;
                OnErrorOccurredEvent?.Invoke(ErrorCode.TIMEOUT);
                yield break;
            }
            if (webCamTexture.DidUpdateThisFrame)
            {
                LogTexture(webCamTexture);
                Log.Info("videoRotationAngle " + webCamTexture.VideoRotationAngle + " videoVerticallyMirrored " + webCamTexture.VideoVerticallyMirrored
                    + " isFrongFacing " + webCamDevice.IsFrontFacing);
                Log.Info("Screen.orientation " + Screen.Orientation);
                screenOrientation = Screen.Orientation;
                initWaiting = false;
                // Set before the event, because listeners call GetWebCamTexture, which returns
                // null until then.
                initDone = true;
                OnInitedEvent?.Invoke();
                yield break;
            }
            initFrameCount++;
            yield return null;
        }
    }

    private void dispose()
    {
        initWaiting = false;
        initDone = false;
        if (webCamTexture is not null)
        {
            webCamTexture.Stop();
            webCamTexture = null;
        }
        // Raised last, so listeners already see the camera as closed.
        OnDisposedEvent?.Invoke();
    }

    /// <summary>
    /// Called before Play and again at the first picture, so the log shows the size at both
    /// moments.
    /// </summary>
    private static void LogTexture(WebCamTexture t) =>
        Log.Info("name " + t.DeviceName + " width " + t.Width + " height " + t.Height + " fps " + t.RequestedFPS);
}
