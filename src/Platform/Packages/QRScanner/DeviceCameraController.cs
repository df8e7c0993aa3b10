using Engine;

namespace Platform.Packages.QRScanner;

/// <summary>
/// The scanner's camera: opens <see cref="DeviceName"/>, or the first back camera, or the first one, at
/// the requested size when its work starts, and stops it when its work stops or its object goes.
/// </summary>
public sealed class DeviceCameraController : Behaviour
{
    public string DeviceName = "";
    public int RequestWidth = 640;
    public int RequestHeight = 480;

    /// <summary>The open camera, or null.</summary>
    public WebCamTexture? CameraTexture { get; private set; }

    public void StartWork()
    {
        if (CameraTexture is null)
        {
            var name = DeviceName.Length > 0 ? DeviceName : ChooseDevice();
            if (name is null)
            {
                Log.Error("QR scanner: there is no camera to scan with.");
                return;
            }
            CameraTexture = new WebCamTexture(name, RequestWidth, RequestHeight);
        }
        CameraTexture.Play();
    }

    public void StopWork()
    {
        CameraTexture?.Stop();
        CameraTexture = null;
    }

    protected override void OnDestroy() => StopWork();

    private static string? ChooseDevice()
    {
        var devices = WebCam.Devices;
        if (devices.Length == 0) return null;
        return devices.FirstOrDefault(d => !d.IsFrontFacing) is { Name: not null } back ? back.Name : devices[0].Name;
    }
}
