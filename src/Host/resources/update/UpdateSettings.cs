using Engine;

/// <summary>The "Update" section: the hot update's server, its retry pauses and the bounds on what the server sends.</summary>
public sealed record UpdateSettings : ISettingsSection
{
    public static string Section => "Update";

    /// <summary>The update server's address; empty for none.</summary>
    public string ServerUrl { get; init; } = "";

    /// <summary>The pause before the first retry of a failed file, doubled at each failure in a row; fractions allowed.</summary>
    public double RetryFirstSeconds { get; init; } = 1;

    /// <summary>The longest pause between retries.</summary>
    public double RetryMaxSeconds { get; init; } = 60;

    /// <summary>Attempts at one bundle before its batch gives up.</summary>
    public int MaxAttempts { get; init; } = 5;

    /// <summary>Seconds the update check waits for the server before the app goes on without it.</summary>
    public int CheckTimeoutSeconds { get; init; } = 10;

    /// <summary>The most bytes "version.all" or "dep.all" may have.</summary>
    public int MaxIndexBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>The most bytes one bundle may have.</summary>
    public int MaxBundleBytes { get; init; } = 256 * 1024 * 1024;
}
