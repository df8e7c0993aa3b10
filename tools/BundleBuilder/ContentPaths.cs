namespace BundleBuilder;

/// <summary>Paths of the content folder as the manifest writes them: relative, '/'-separated, inside the folder.</summary>
public static class ContentPaths
{
    /// <summary>Refuses what cannot be a bundle's asset path or a line of the index: empty, a line break, '\', absolute, or with empty, "." or ".." parts.</summary>
    public static void Check(string? path, string what)
    {
        if (string.IsNullOrEmpty(path)) throw new BuildException($"A {what} is empty.");
        var shown = path.ReplaceLineEndings("\\n");
        if (path.AsSpan().IndexOfAny('\r', '\n') >= 0) throw new BuildException($"The {what} '{shown}' has a line break.");
        if (path.Contains('\\')) throw new BuildException($"The {what} '{path}' uses '\\'; write '/' between folders.");
        if (path.StartsWith('/') || Path.IsPathRooted(path)) throw new BuildException($"The {what} '{path}' is absolute; write it relative to the content folder.");
        if (path.Split('/').Any(part => part is "" or "." or ".."))
            throw new BuildException($"The {what} '{path}' has an empty, \".\" or \"..\" folder part.");
    }

    public static string Full(string contentDir, string path) => Path.Combine(contentDir, path.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The files under a folder of the content, sub-folders included, as content paths in ordinal order.</summary>
    public static IEnumerable<string> FilesUnder(string contentDir, string folder)
    {
        var full = Full(contentDir, folder);
        if (!Directory.Exists(full)) throw new BuildException($"The folder '{folder}' that the manifest names is not in the content folder.");
        return Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(contentDir, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal);
    }
}
