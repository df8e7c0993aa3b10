namespace Engine;

/// <summary>
/// The app's folders. The host configures them once at start from its settings; a setting left
/// empty takes the desktop default: persistent data under the user's data folder (XDG_DATA_HOME, or
/// ~/.local/share), the cache under the user's cache folder (XDG_CACHE_HOME, or ~/.cache), the read-only
/// package beside the program ("Package") and streaming assets inside the package ("StreamingAssets").
/// </summary>
public static class AppFolders
{
    private static Paths? s_paths;

    private sealed record Paths(string Package, string PersistentData, string TemporaryCache, string StreamingAssets);

    public static bool IsConfigured => s_paths is not null;

    /// <summary>The read-only package that ships with the program.</summary>
    public static string PackagePath => Get().Package;

    /// <summary>Writable, kept across runs and updates.</summary>
    public static string PersistentDataPath => Get().PersistentData;

    /// <summary>Writable, may be cleared between runs.</summary>
    public static string TemporaryCachePath => Get().TemporaryCache;

    /// <summary>Files shipped as they are inside the package.</summary>
    public static string StreamingAssetsPath => Get().StreamingAssets;

    /// <summary>Sets the folders and creates the writable ones. Called again (by tests), the last call wins.</summary>
    public static void Configure(string appName, string? packagePath = null, string? persistentDataPath = null,
        string? temporaryCachePath = null, string? streamingAssetsPath = null)
    {
        if (string.IsNullOrWhiteSpace(appName) || appName.IndexOfAny(['/', '\\']) >= 0 || appName is "." or "..")
            throw new ArgumentException($"The app name '{appName}' must be a plain folder name.", nameof(appName));

        var package = Full(packagePath) ?? Path.Combine(AppContext.BaseDirectory, "Package");
        var paths = new Paths(
            package,
            Full(persistentDataPath) ?? Path.Combine(UserFolder("XDG_DATA_HOME", ".local/share", Environment.GetEnvironmentVariable), appName),
            Full(temporaryCachePath) ?? Path.Combine(UserFolder("XDG_CACHE_HOME", ".cache", Environment.GetEnvironmentVariable), appName),
            Full(streamingAssetsPath) ?? Path.Combine(package, "StreamingAssets"));
        FileSystem.CreateDirectory(paths.PersistentData);
        FileSystem.CreateDirectory(paths.TemporaryCache);
        s_paths = paths;
    }

    /// <summary>
    /// Whether a path lies inside one of the four folders, after following links, so a link inside a folder
    /// that points out of it does not count. False while the folders are not configured.
    /// </summary>
    public static bool Contain(string path)
    {
        if (s_paths is not { } paths) return false;
        var real = RealPath(Path.GetFullPath(path));
        return new[] { paths.Package, paths.PersistentData, paths.TemporaryCache, paths.StreamingAssets }
            .Select(folder => RealPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar)
            .Any(folder => real.StartsWith(folder, StringComparison.Ordinal));
    }

    /// <summary>The path with every link along it followed (a bounded number of times, as the system does).</summary>
    private static string RealPath(string fullPath)
    {
        const int MaxLinks = 40;
        var root = Path.GetPathRoot(fullPath)!;
        var current = root;
        var links = 0;
        foreach (var part in fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo? target;
            try { target = new FileInfo(current).LinkTarget is null ? null : new FileInfo(current).ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException) { target = null; }
            if (target is null) continue;
            if (++links > MaxLinks) throw new IOException($"Too many links along '{fullPath}'.");
            current = Path.GetFullPath(target.FullName);
        }
        return current;
    }

    /// <summary>The base-directory rule: an absolute path in the variable, otherwise the fallback under the home folder.</summary>
    internal static string UserFolder(string variable, string fallbackUnderHome, Func<string, string?> environment)
    {
        var value = environment(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)) return value;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, fallbackUnderHome);
    }

    private static string? Full(string? path) => string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);

    private static Paths Get() =>
        s_paths ?? throw new InvalidOperationException("The app folders are not configured: call AppFolders.Configure at start.");
}
