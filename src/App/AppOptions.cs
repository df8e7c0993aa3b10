namespace App;

/// <summary>What the command line asks of one run.</summary>
public sealed record AppOptions(bool Headless, int Frames, string? Screenshot);
