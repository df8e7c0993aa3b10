/*
 * Checks how the engine picks its folders. The user folder rule takes an environment reader as an
 * argument, so the real variables play no part. Configure sets static paths that the AppFolders
 * properties then return, and each test works in its own temporary folder.
 */
namespace Engine.Tests.Storage;

public sealed class AppFoldersTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("/data/home", "/data/home")]
    [InlineData("relative/dir", "/home/u/.local/share")]
    [InlineData("", "/home/u/.local/share")]
    [InlineData(null, "/home/u/.local/share")]
    public void TheUserFolderFollowsTheXdgRule(string? variable, string expected)
    {
        // HOME is fixed so that the fallback is predictable: a relative, empty or null variable
        // gives HOME joined with .local/share, here /home/u/.local/share.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = variable, ["HOME"] = "/home/u" };
        Assert.Equal(expected, AppFolders.UserFolder("XDG_DATA_HOME", ".local/share", n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void SettingsOverrideAndTheWritableFoldersAreCreated()
    {
        var package = _dir.File("pkg");
        AppFolders.Configure("Tests", packagePath: package, persistentDataPath: _dir.File("data"), temporaryCachePath: _dir.File("cache"));

        Assert.Equal(package, AppFolders.PackagePath);
        Assert.Equal(Path.Combine(package, "StreamingAssets"), AppFolders.StreamingAssetsPath);
        Assert.True(Directory.Exists(AppFolders.PersistentDataPath));
        Assert.True(Directory.Exists(AppFolders.TemporaryCachePath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void AnAppNameMustBeAPlainFolderName(string name)
    {
        // Both writable paths are given, which leaves the name as the argument to object to.
        Assert.Throws<ArgumentException>(() => AppFolders.Configure(name, persistentDataPath: _dir.Path, temporaryCachePath: _dir.Path));
    }
}
