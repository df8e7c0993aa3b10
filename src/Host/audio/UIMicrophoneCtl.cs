using Engine;
using LuaBinding;

/// <summary>A recorder of its own for level meters: the first listed microphone at 44.1 kHz, read near its write position.</summary>
[LuaExport]
public static class UIMicrophoneCtl
{
    private const int Frequency = 44100;
    // The meter reads the last 129 samples only; a short loop holds them without keeping minutes of sound.
    private const int LoopSeconds = 10;
    private const int Window = 128;

    private static readonly float[] s_window = new float[Window];

    public static string device = "";

    public static AudioClip? micRecord;

    public static void StartMicrophone()
    {
        var devices = Microphone.Devices;
        if (devices.Length == 0)
        {
            Log.Warning("StartMicrophone: there is no microphone.");
            device = "";
            return;
        }
        device = devices[0];
        micRecord = Microphone.Start(device, true, LoopSeconds, Frequency);
    }

    public static void EndMicrophone() => Microphone.End(device);

    /// <summary>The largest of the 128 samples that begin 129 samples before the write position, at least 0; 0 when not recording.</summary>
    public static float GetVolume()
    {
        if (EngineObject.IsNull(micRecord) || !Microphone.IsRecording(device)) return 0f;
        micRecord!.GetData(s_window, Microphone.GetPosition(device) - (Window + 1));
        var peak = 0f;
        foreach (var v in s_window) peak = Math.Max(peak, v);
        return peak;
    }
}
