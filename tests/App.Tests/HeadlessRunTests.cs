/*
 * Runs the whole program headless inside the test process and checks that overrides beat the
 * settings file.
 */
using App;

namespace App.Tests;

public class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// Startup hooks are static, so those left by a run would reach later tests.
    /// </summary>
    public void Dispose() => Engine.StartupHooks.Clear();

    [Fact]
    public void HeadlessRunOfSixHundredFramesExitsZero()
    {
        var config = SettingsLoader.Build([]);
        Assert.Equal(0, AppRunner.Run(new AppOptions(Headless: true, Frames: 600, Screenshot: null), config));
    }

    [Fact]
    public void SettingsOverridesWinOverTheFile()
    {
        var config = SettingsLoader.Build(["App:Version=9.9.9"]);
        Assert.Equal("9.9.9", config["App:Version"]);
        Assert.Equal("1280", config["Window:Width"]);
        // The text has no equals sign and so is no Key=value pair; ThrowsAny also accepts
        // exceptions derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => SettingsLoader.Build(["nonsense"]));
    }
}
