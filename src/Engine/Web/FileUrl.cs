namespace Engine;

/// <summary>
/// file:// URLs as the scripts build them: "file:///C:/dir/x", "file:///home/x", and "file:////home/x" ("file:///" + an absolute path).
/// They reach only the app's own folders (package, persistent data, cache, streaming assets): scripts come
/// from downloads, and what they read they can send out.
/// </summary>
internal static class FileUrl
{
    private const string Scheme = "file://";

    public static bool Is(string url) => url.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase);

    public static string ToPath(string url)
    {
        var rest = Uri.UnescapeDataString(url[Scheme.Length..]);
        if (!rest.StartsWith('/')) throw new ArgumentException($"The file URL '{url}' has a host part; only local files can be read.", nameof(url));
        rest = "/" + rest.TrimStart('/');
        // "/C:/dir" is a drive path.
        if (rest.Length >= 3 && rest[2] == ':' && char.IsAsciiLetter(rest[1])) rest = rest[1..];
        var path = Path.GetFullPath(rest);
        if (!AppFolders.Contain(path))
            throw new ArgumentException($"The file URL '{url}' is outside the app's folders; only files of the package, persistent data, cache and streaming assets can be read.", nameof(url));
        return path;
    }
}
