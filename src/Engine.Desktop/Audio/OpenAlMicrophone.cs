/*
 * Lists capture devices and records from one into an AudioClip. TryStart opens the device and
 * starts it, then hands it to a Recording, which owns it until Close. Each Capture call drains
 * what the device has gathered since the last, converts it to floats and passes it to Deliver.
 */
using OpenTK.Audio.OpenAL;

namespace Engine.Desktop;

/// <summary>Capture devices through OpenAL: 16-bit mono at the clip's frequency, polled each frame.</summary>
internal static class OpenAlMicrophone
{
    /// <summary>Seconds of sound the device holds between two polls.</summary>
    private const int BufferSeconds = 2;

    public static string[] DeviceNames()
    {
        try
        {
            return ALC.GetString(ALDevice.Null, AlcGetStringList.CaptureDeviceSpecifier).ToArray();
        }
        catch (Exception e) when (OpenAl.IsMissingLibrary(e))
        {
            return [];
        }
    }

    /// <summary>Opens the device (null: the default one) and starts capturing; null with the reason when it cannot.</summary>
    public static MicrophoneRecording? TryStart(string? deviceName, AudioClip clip, bool loop, out string failure)
    {
        ALCaptureDevice device;
        try
        {
            // The buffer size counts samples, not bytes: at 16000 Hz it is 32000, two seconds of
            // mono.
            device = ALC.CaptureOpenDevice(deviceName, clip.Frequency, ALFormat.Mono16, clip.Frequency * BufferSeconds);
        }
        catch (Exception e) when (OpenAl.IsMissingLibrary(e))
        {
            failure = "the OpenAL library (libopenal.so.1) is not installed";
            return null;
        }
        if (device == ALCaptureDevice.Null)
        {
            failure = $"OpenAL could not open the capture device at {clip.Frequency} Hz";
            return null;
        }
        ALC.CaptureStart(device);
        failure = string.Empty;
        return new Recording(clip, loop, device);
    }

    private sealed class Recording(AudioClip clip, bool loop, ALCaptureDevice device) : MicrophoneRecording(clip, loop)
    {
        private readonly short[] _pcm = new short[4096];
        private readonly float[] _samples = new float[4096];

        protected override void Capture(double seconds)
        {
            var available = ALC.GetInteger(device, AlcGetInteger.CaptureSamples);
            // IsRecording is tested before each chunk, so reading stops once recording ends, even
            // with samples left.
            while (available > 0 && IsRecording)
            {
                // The arrays are reused, so a backlog goes in pieces: 10000 waiting samples are
                // read as 4096, 4096 and 1808.
                var n = Math.Min(available, _pcm.Length);
                ALC.CaptureSamples(device, ref _pcm[0], n);
                // Dividing by 32768 maps -32768 to exactly -1, and 32767 to just under 1.
                for (var i = 0; i < n; i++) _samples[i] = _pcm[i] / 32768f;
                Deliver(_samples.AsSpan(0, n));
                available -= n;
            }
        }

        protected override void Close()
        {
            ALC.CaptureStop(device);
            ALC.CaptureCloseDevice(device);
        }
    }
}
