namespace Engine;

/// <summary>
/// A machine's sound devices, output and capture, given to the engine by a backend (the desktop's is
/// OpenAL, in Engine.Desktop) through <see cref="AudioSystem.Devices"/>. Boots that ask for sound
/// devices use them; the others, and the tests, run on the silent mixer and the file microphone here.
/// </summary>
public abstract class SoundDevices
{
    /// <summary>Opens the default output device; null with the reason when there is none.</summary>
    internal abstract Mixer? TryOpenOutput(out string failure);

    /// <summary>The names of the capture devices; none when the backend's library is missing.</summary>
    internal abstract string[] CaptureDeviceNames();

    /// <summary>Opens a capture device (null: the default one) and starts recording into <paramref name="clip"/>; null with the reason when it cannot.</summary>
    internal abstract MicrophoneRecording? TryStartCapture(string? deviceName, AudioClip clip, bool loop, out string failure);
}
