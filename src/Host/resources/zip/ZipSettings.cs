using Engine;

/// <summary>The "Zip" section: how much one unpacking may write, so an archive that inflates without end (a ZIP bomb) stops with an error.</summary>
public sealed record ZipSettings : ISettingsSection
{
    public static string Section => "Zip";

    public int MaxUnpackedMegabytes { get; init; } = 1024;

    public int MaxEntries { get; init; } = 10000;
}
