/*
 * Checks the startup profile from both ends: that a real start of the program writes it to the
 * cache folder, and that UseShipped puts the package's copy there only when needed. The first test
 * runs the program twice on the same folders, so the second run finds what the first one left. The
 * second test calls UseShipped directly on small marker files.
 */
namespace App.Tests.CommandLine;

/// <summary>A start leaves in the cache folder the list of methods the next start compiles ahead, and that start runs on it; a list shipped in the package stands in for a missing one.</summary>
public sealed class StartupProfileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("app-profile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_first_start_writes_the_profile_and_the_next_one_starts_on_it()
    {
        // Both runs share these arguments, and with them the cache folder; separate folders would
        // make the second run a first start again.
        string[] args = ["--headless", "--until-main", "--frames", "600",
            "--set", $"Folders:PersistentData={_folder}/data", "--set", $"Folders:TemporaryCache={_folder}/cache"];
        var profile = Path.Combine(_folder, "cache", StartupProfile.FileName);

        var first = AppProcess.Run(args);
        Assert.Equal(0, first.ExitCode);
        // The file must have content, since an empty one would exist without listing anything.
        Assert.True(new FileInfo(profile) is { Exists: true, Length: > 0 }, "no profile after the first start");

        var second = AppProcess.Run(args);
        Assert.Equal(0, second.ExitCode);
        // A second start that could not use the profile and said so on the error output would fail
        // here.
        Assert.Equal("", second.Errors.Trim());
    }

    /// <summary>
    /// The third value is the content expected in the cache afterwards: an existing own profile is
    /// never overwritten, and null means that no file may appear when neither side has one.
    /// </summary>
    [Theory]
    [InlineData(true, false, "shipped")]
    [InlineData(true, true, "own")]
    [InlineData(false, true, "own")]
    [InlineData(false, false, null)]
    public void The_package_profile_is_used_only_while_the_cache_has_none(bool shipped, bool own, string? expected)
    {
        var package = Directory.CreateDirectory(Path.Combine(_folder, "package")).FullName;
        var cache = Directory.CreateDirectory(Path.Combine(_folder, "cache")).FullName;
        // The content names the file's origin, so reading the cache shows which of the two is in
        // use.
        if (shipped) File.WriteAllText(Path.Combine(package, StartupProfile.FileName), "shipped");
        if (own) File.WriteAllText(Path.Combine(cache, StartupProfile.FileName), "own");

        StartupProfile.UseShipped(package, cache);

        var cached = Path.Combine(cache, StartupProfile.FileName);
        Assert.Equal(expected, File.Exists(cached) ? File.ReadAllText(cached) : null);
    }
}
