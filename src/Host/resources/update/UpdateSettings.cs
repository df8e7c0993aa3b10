using Engine;

/// <summary>The "Update" section: the hot update's server and its retry pauses.</summary>
public sealed record UpdateSettings : ISettingsSection
{
    public static string Section => "Update";

    /// <summary>The update server's address; empty for none.</summary>
    public string ServerUrl { get; init; } = "";

    /// <summary>The pause before the first retry of a failed file, doubled at each failure in a row.</summary>
    public int RetryFirstSeconds { get; init; } = 1;

    /// <summary>The longest pause between retries.</summary>
    public int RetryMaxSeconds { get; init; } = 60;
}
