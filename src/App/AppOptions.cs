namespace App;

/// <summary>What the command line asks of one run.</summary>
/// <param name="UntilMain">Headless only: exit as soon as the entry module "Main" has run (for timing the boot).</param>
public sealed record AppOptions(bool Headless, int Frames, string? Screenshot, bool UntilMain = false);
