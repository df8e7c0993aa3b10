using Engine;

/// <summary>The cached source of one sound name, and what the end-of-frame sweep may do with it.</summary>
public sealed class AudioModel
{
    /// <summary>The sweep may destroy the source once it has finished.</summary>
    public bool destroy;

    /// <summary>The sweep has seen the source pass 30 % of its clip.</summary>
    public bool isChecked;

    public AudioSource? audio;
}
