namespace Engine;

/// <summary>
/// The engine's sound: picks the output once at start and steps voices and microphones once a frame.
/// Until <see cref="Initialize"/> runs (and in tests) the silent mixer is used, which keeps time by
/// the frame's unscaled clock exactly as a device would.
/// </summary>
public static class AudioSystem
{
    /// <summary>Names a WAV file that becomes the only microphone (see <see cref="Microphone.UseFileDevice"/>).</summary>
    public const string MicrophoneFileVariable = "ENGINE_MIC_FILE";

    private static readonly Action s_frameStep = static () => Update(Time.UnscaledDeltaTime);

    /// <summary>The sound of one boot (<see cref="EngineRuntime"/>): the output, the devices allowed, the listener's
    /// pause and volume, and the microphones' recordings.</summary>
    internal sealed class State
    {
        public Mixer? Mixer;
        public SoundDevices? AllowedDevices;
        public bool ListenerPause;
        public float ListenerVolume = 1f;
        public readonly Dictionary<string, MicrophoneRecording> Recordings = new();
        public FileMicrophone? FileMicrophone;
    }

    internal static State S => EngineRuntime.Current.SoundState;

    /// <summary>
    /// The machine's sound devices, which boots that ask for devices use (the desktop program sets
    /// Engine.Desktop's OpenAL); they stay across boots. Null: none.
    /// </summary>
    public static SoundDevices? Devices { get; set; }

    /// <summary>The devices this boot may use (output and capture): <see cref="Devices"/> when allowed, else null.</summary>
    internal static SoundDevices? AllowedDevices
    {
        get => S.AllowedDevices;
        private set => S.AllowedDevices = value;
    }

    /// <summary>The output device's name, or null when sound goes nowhere.</summary>
    public static string? DeviceName => Mixer.DeviceName;

    internal static Mixer Mixer => S.Mixer ??= Adopt(new NullMixer());

    /// <summary>The mixer if one has been chosen yet.</summary>
    internal static Mixer? Current => S.Mixer;

    /// <summary>
    /// Chooses the output: the default output of <see cref="Devices"/> when <paramref name="allowDevice"/> is
    /// true and one opens, else the silent mixer. Capture devices are offered to the microphone only when allowed.
    /// A WAV file named by the environment variable <see cref="MicrophoneFileVariable"/> becomes the microphone.
    /// </summary>
    public static void Initialize(bool allowDevice)
    {
        if (S.Mixer is not null) throw new InvalidOperationException("The audio system is already initialized; shut it down first.");
        if (allowDevice && Devices is null)
            throw new InvalidOperationException("Sound devices were asked for, but none are plugged in: set AudioSystem.Devices first (Engine.Desktop's OpenAlSound on the desktop).");
        AllowedDevices = allowDevice ? Devices : null;
        Mixer? device = null;
        if (AllowedDevices is { } devices)
        {
            device = devices.TryOpenOutput(out var failure);
            if (device is null) Log.Warning($"No sound device ({failure}); sound is silent.");
            else Log.Info($"Sound device: {device.DeviceName}");
        }
        S.Mixer = Adopt(device ?? new NullMixer());
        var file = Environment.GetEnvironmentVariable(MicrophoneFileVariable);
        if (!string.IsNullOrEmpty(file)) Microphone.UseFileDevice(file);
    }

    /// <summary>
    /// Plugs sound into the engine (for <see cref="EngineHost.Boot"/>'s install step): starts over with
    /// <see cref="Initialize"/> and steps sound at the start of every frame, before the per-frame callbacks,
    /// by the frame's unscaled delta.
    /// </summary>
    public static void Install(bool allowDevice)
    {
        Shutdown();
        Initialize(allowDevice);
        Frame.RemoveHook(FramePhase.Input, s_frameStep);
        Frame.AddHook(FramePhase.Input, s_frameStep);
        BundleAssetDecoders.Register(BundleAssetKind.Audio, static (name, payload, _) => AudioClipDecoder.FromBytes(name, payload));
    }

    /// <summary>Stops every sound and microphone, closes the devices and clears the listener's pause and volume;
    /// the next use starts silent again.</summary>
    public static void Shutdown()
    {
        Microphone.Reset();
        S.Mixer?.Dispose();
        S.Mixer = null;
        AllowedDevices = null;
        AudioListener.ResetGlobals();
    }

    /// <summary>One frame of sound: <paramref name="unscaledDelta"/> real seconds have passed. Called by the frame.</summary>
    public static void Update(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0)) throw new ArgumentOutOfRangeException(nameof(unscaledDelta), unscaledDelta, "A frame's time cannot be negative.");
        Mixer.Tick(unscaledDelta);
        Microphone.Tick(unscaledDelta);
    }

    private static Mixer Adopt(Mixer mixer)
    {
        mixer.SetGlobalPause(AudioListener.Pause);
        mixer.SetListenerVolume(AudioListener.Volume);
        return mixer;
    }
}
