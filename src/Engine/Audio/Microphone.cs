namespace Engine;

/// <summary>
/// Recording devices. <see cref="Start"/> gives a clip that the device keeps writing, looping back
/// to its start when asked to; <see cref="GetPosition"/> is the write position in samples.
/// The devices are the capture devices of <see cref="AudioSystem.Devices"/> (when <see cref="AudioSystem.Initialize"/>
/// allowed devices), or, when a WAV file has been chosen with <see cref="UseFileDevice"/> or the
/// environment variable <see cref="AudioSystem.MicrophoneFileVariable"/>, that file alone, played in real time.
/// A null or empty device name means the default device.
/// </summary>
public static class Microphone
{
    public const string FileDeviceName = "File Microphone";

    /// <summary>Longest recording clip, in seconds.</summary>
    public const int MaxLengthSeconds = 3600;

    private const int MaxFrequency = 192_000;

    private static Dictionary<string, MicrophoneRecording> Recordings => AudioSystem.S.Recordings;

    public static string[] Devices =>
        AudioSystem.S.FileMicrophone is not null ? [FileDeviceName]
        : AudioSystem.AllowedDevices?.CaptureDeviceNames() ?? [];

    /// <summary>Makes the WAV file at <paramref name="wavPath"/> the only microphone, looping the file
    /// or following it with silence; null goes back to the machine's devices. Running recordings end.</summary>
    public static void UseFileDevice(string? wavPath, bool loopFile = true)
    {
        var file = wavPath is null ? null : new FileMicrophone(wavPath, loopFile);
        EndAll();
        AudioSystem.S.FileMicrophone = file;
    }

    /// <summary>
    /// Starts recording <paramref name="lengthSec"/> seconds of mono sound at <paramref name="frequency"/> Hz.
    /// A device already recording starts over with a new clip. Null, with a warning, when there is no device
    /// or it cannot be opened.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (lengthSec is < 1 or > MaxLengthSeconds)
            throw new ArgumentOutOfRangeException(nameof(lengthSec), lengthSec, $"A recording lasts 1 to {MaxLengthSeconds} seconds.");
        if (frequency is < 1 or > MaxFrequency)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"A recording frequency is 1 to {MaxFrequency} Hz.");
        var key = CheckedKey(deviceName);
        End(deviceName);

        var devices = Devices;
        if (devices.Length == 0)
        {
            Log.Warning("Microphone: there is no recording device.");
            return null;
        }
        var clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency);
        MicrophoneRecording? recording;
        if (AudioSystem.S.FileMicrophone is not null) recording = AudioSystem.S.FileMicrophone.Start(clip, loop);
        else
        {
            var failure = "there are no sound devices";
            recording = AudioSystem.AllowedDevices?.TryStartCapture(key.Length == 0 ? null : key, clip, loop, out failure);
            if (recording is null)
            {
                Log.Warning($"Microphone: cannot record from '{(key.Length == 0 ? "the default device" : key)}': {failure}.");
                Asset.Unload(clip);
                return null;
            }
        }
        Recordings[key] = recording;
        return clip;
    }

    public static void End(string? deviceName)
    {
        var key = Key(deviceName);
        if (!Recordings.Remove(key, out var r)) return;
        r.End();
    }

    public static bool IsRecording(string? deviceName) => Find(deviceName) is { IsRecording: true };

    /// <summary>Where the device writes next, in samples (0 to the clip's length - 1); 0 when not recording.</summary>
    public static int GetPosition(string? deviceName)
    {
        if (Find(deviceName) is not { } r) return 0;
        r.Step(0);
        return r.Position;
    }

    /// <summary>The frequencies the device records at; both 0 means any (it is converted).</summary>
    public static void GetDeviceCaps(string? deviceName, out int minFreq, out int maxFreq)
    {
        CheckedKey(deviceName);
        minFreq = 0;
        maxFreq = 0;
    }

    internal static void Tick(double seconds)
    {
        foreach (var r in Recordings.Values) r.Step(seconds);
    }

    /// <summary>Ends every recording and forgets the file device.</summary>
    internal static void Reset()
    {
        EndAll();
        AudioSystem.S.FileMicrophone = null;
    }

    private static void EndAll()
    {
        foreach (var r in Recordings.Values) r.End();
        Recordings.Clear();
    }

    private static MicrophoneRecording? Find(string? deviceName) => Recordings.GetValueOrDefault(Key(deviceName));

    private static string Key(string? deviceName) =>
        string.IsNullOrEmpty(deviceName) ? (AudioSystem.S.FileMicrophone is not null ? FileDeviceName : string.Empty) : deviceName;

    private static string CheckedKey(string? deviceName)
    {
        if (!string.IsNullOrEmpty(deviceName) && Array.IndexOf(Devices, deviceName) < 0)
            throw new ArgumentException($"There is no recording device named '{deviceName}'.", nameof(deviceName));
        return Key(deviceName);
    }
}
