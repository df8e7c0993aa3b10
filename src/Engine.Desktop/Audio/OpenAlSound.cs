namespace Engine.Desktop;

/// <summary>The machine's sound devices through OpenAL (OpenAL Soft, on Linux over PulseAudio): set it as <see cref="AudioSystem.Devices"/>.</summary>
public sealed class OpenAlSound : SoundDevices
{
    internal override Mixer? TryOpenOutput(out string failure) => OpenAlMixer.TryOpen(out failure);

    internal override string[] CaptureDeviceNames() => OpenAlMicrophone.DeviceNames();

    internal override MicrophoneRecording? TryStartCapture(string? deviceName, AudioClip clip, bool loop, out string failure) =>
        OpenAlMicrophone.TryStart(deviceName, clip, loop, out failure);
}
