using Engine;

/// <summary>The "Avatars" section.</summary>
public sealed record AvatarSettings : ISettingsSection
{
    public static string Section => "Avatars";

    /// <summary>Seconds one avatar fetch may take: the fetches share the one task queue, so a stalled one must end.</summary>
    public int FetchTimeoutSeconds { get; init; } = 15;
}
