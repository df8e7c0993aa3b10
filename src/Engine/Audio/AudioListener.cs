namespace Engine;

/// <summary>
/// The ears of the scene: one per scene (the host adds it). Its static members act on every sound:
/// <see cref="Pause"/> freezes all sources where they are, <see cref="Volume"/> scales them all.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> s_enabled = new();

    /// <summary>Pauses every source, delayed starts included; they go on where they were when cleared.</summary>
    public static bool Pause
    {
        get => AudioSystem.S.ListenerPause;
        set
        {
            AudioSystem.S.ListenerPause = value;
            AudioSystem.Current?.SetGlobalPause(value);
        }
    }

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => AudioSystem.S.ListenerVolume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The listener volume must be a number.");
            AudioSystem.S.ListenerVolume = Math.Clamp(value, 0f, 1f);
            AudioSystem.Current?.SetListenerVolume(AudioSystem.S.ListenerVolume);
        }
    }

    internal static void ResetGlobals()
    {
        AudioSystem.S.ListenerPause = false;
        AudioSystem.S.ListenerVolume = 1f;
    }

    protected override void OnEnable()
    {
        s_enabled.Add(this);
        if (s_enabled.Count > 1)
            Log.Warning($"There are {s_enabled.Count} audio listeners in the scene; there should be exactly one.");
    }

    protected override void OnDisable() => s_enabled.Remove(this);
}
