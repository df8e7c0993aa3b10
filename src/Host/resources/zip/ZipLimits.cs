using Engine;

/// <summary>How much one unpacking may write, so an archive that inflates without end (a ZIP bomb) stops with an error.</summary>
internal sealed record ZipLimits(long MaxUnpackedBytes, int MaxEntries)
{
    public const string MaxUnpackedMegabytesSetting = "Zip:MaxUnpackedMegabytes";
    public const string MaxEntriesSetting = "Zip:MaxEntries";

    public static ZipLimits FromSettings() => new(
        Settings.GetInt(MaxUnpackedMegabytesSetting, 1024) * 1024L * 1024L,
        Settings.GetInt(MaxEntriesSetting, 10000));
}

/// <summary>An archive asked to unpack more than <see cref="ZipLimits"/> allows.</summary>
internal sealed class ZipLimitException(string message) : IOException(message);
