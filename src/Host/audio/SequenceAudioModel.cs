using Engine;

/// <summary>One clip of the append sequence.</summary>
public sealed class SequenceAudioModel
{
    public string name = "";

    public AudioSource? audio;

    /// <summary>Clip length plus the gap before it, in seconds.</summary>
    public float duration;
}
