namespace Platform.Packages.Reporting;

/// <summary>One call a recording SDK stand-in received: its name and arguments.</summary>
public sealed record SdkCall(string Name, params object?[] Args)
{
    public override string ToString() => $"{Name}({string.Join(", ", Args.Select(a => a?.ToString() ?? "null"))})";
}
