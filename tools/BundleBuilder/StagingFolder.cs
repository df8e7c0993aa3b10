using Engine;

namespace BundleBuilder;

/// <summary>
/// The folder a set is built in before it replaces the earlier one: ".&lt;output folder name&gt;.build" beside
/// the output, on the same disk so that its files move into place without being copied. One left by a
/// build that was killed is cleared by the next.
/// </summary>
public static class StagingFolder
{
    public static string PathFor(string outDir)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir));
        var parent = Path.GetDirectoryName(full) ?? throw new BuildException($"The output folder '{full}' has no parent folder to build beside.");
        return Path.Combine(parent, $".{Path.GetFileName(full)}.build");
    }

    public static string Create(string outDir)
    {
        var path = PathFor(outDir);
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        FileSystem.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Removes the folder as a build ends, failed or not; null, or a warning when it could not be removed
    /// (a failure here must not hide the build's own).
    /// </summary>
    public static string? Delete(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The build folder '{path}' could not be removed ({e.Message}); the next build clears it.";
        }
    }
}
