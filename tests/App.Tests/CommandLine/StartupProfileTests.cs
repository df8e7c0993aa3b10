namespace App.Tests.CommandLine;

/// <summary>A start leaves in the cache folder the list of methods the next start compiles ahead, and that start runs on it.</summary>
public sealed class StartupProfileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("app-profile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_first_start_writes_the_profile_and_the_next_one_starts_on_it()
    {
        string[] args = ["--headless", "--until-main", "--frames", "600",
            "--set", $"Folders:PersistentData={_folder}/data", "--set", $"Folders:TemporaryCache={_folder}/cache"];
        var profile = Path.Combine(_folder, "cache", StartupProfile.FileName);

        var first = AppProcess.Run(args);
        Assert.Equal(0, first.ExitCode);
        Assert.True(new FileInfo(profile) is { Exists: true, Length: > 0 }, "no profile after the first start");

        var second = AppProcess.Run(args);
        Assert.Equal(0, second.ExitCode);
        Assert.Equal("", second.Errors.Trim());
    }
}
