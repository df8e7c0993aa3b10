using Engine;
using LuaBinding;
using Platform.Packages.QRScanner;

/// <summary>
/// The scripts' handle on QR scanning: holds the scanner's decode controller they give it, starts and stops
/// its work, and forwards each decoded text as <see cref="OnRecognizeEndEvent"/>. Only the controller set
/// last is listened to, once, so texts are not raised twice nor by controllers given earlier.
/// </summary>
[LuaExport]
public sealed class RecognizeQRcodeManager : SingletonComponent<RecognizeQRcodeManager>
{
    public event Action<string>? OnRecognizeEndEvent;

    public QRCodeDecodeController? e_qrController;

    private QRCodeDecodeController? m_listenedTo;

    public void SetController(QRCodeDecodeController? controller)
    {
        e_qrController = controller;
        var live = controller is { IsAlive: true } ? controller : null;
        // The same controller again keeps its subscription where it is among the controller's listeners.
        if (ReferenceEquals(live, m_listenedTo)) return;
        if (m_listenedTo is not null) m_listenedTo.ScanFinished -= RecognizeEnd;
        m_listenedTo = live;
        if (live is not null) live.ScanFinished += RecognizeEnd;
    }

    public void StarRecognize()
    {
        if (e_qrController is not { IsAlive: true } controller) return;
        controller.Reset();
        controller.StartWork();
    }

    public void StopRecognize()
    {
        if (e_qrController is { IsAlive: true } controller) controller.StopWork();
    }

    public void RecognizeEnd(string endvalue) => OnRecognizeEndEvent?.Invoke(endvalue);
}
