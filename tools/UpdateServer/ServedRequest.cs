namespace UpdateServer;

/// <summary>One request as the server saw it: headers by lower-cased name, and the body of a POST.</summary>
public sealed record ServedRequest(string Method, string File, IReadOnlyDictionary<string, string> Headers, byte[] Body, string? ContentType)
{
    public string? Header(string name) => Headers.GetValueOrDefault(name.ToLowerInvariant());
}
