using Engine;

namespace Platform.Plugins.Skegn.Recognition;

/// <summary>The "Speech" section: where the recogniser's US English model and pronouncing dictionary lie.</summary>
public sealed record SpeechSettings : ISettingsSection
{
    public static string Section => "Speech";

    /// <summary>The acoustic model's folder (pocketsphinx-en-us installs it here).</summary>
    public string AcousticModel { get; init; } = "/usr/share/pocketsphinx/model/en-us/en-us";

    /// <summary>The pronouncing dictionary that gives each word its phones.</summary>
    public string Dictionary { get; init; } = "/usr/share/pocketsphinx/model/en-us/cmudict-en-us.dict";
}
