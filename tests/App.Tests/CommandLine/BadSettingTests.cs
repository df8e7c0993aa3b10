/*
 * Runs the real program in its own process with one wrong setting and checks the exit code and the
 * error output. A value that cannot be used must end the run, while a key nobody knows must only
 * be warned about.
 */
namespace App.Tests.CommandLine;

/// <summary>A setting the program cannot use ends the run with one line saying which and why, never a stack trace.</summary>
public sealed class BadSettingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("app-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("Window:Width=abc", "Setting 'Window:Width' must be a whole number, not 'abc'.")]
    [InlineData("App:IsEditor=maybe", "Setting 'App:IsEditor' must be true or false, not 'maybe'.")]
    [InlineData("Window:Width", "--set 'Window:Width': expected Section:Key=value.")]
    [InlineData("Window:FrameRate=-1", "Setting 'Window:FrameRate' must be 0 (uncapped) or a number of frames a second, not '-1'.")]
    public void A_bad_value_prints_one_line_and_exits_2(string setting, string line)
    {
        // One headless frame is enough, since the run is expected to end because of the setting.
        var run = AppProcess.Run("--headless", "--frames", "1", "--set", setting);

        Assert.Equal(2, run.ExitCode);
        // The whole error output is compared, so a stack trace or a second message fails the test.
        Assert.Equal(line, run.Errors.Trim());
    }

    [Fact]
    public void An_unknown_key_is_a_warning_and_the_run_goes_on()
    {
        // The key is misspelt deliberately. Data and cache go to the temporary folder, so the run
        // leaves the user's own folders alone.
        var run = AppProcess.Run("--headless", "--until-main", "--frames", "600", "--set", "Window:Widht=800",
            "--set", $"Folders:PersistentData={_folder}/data", "--set", $"Folders:TemporaryCache={_folder}/cache");

        // Exit code 0 shows that the run went on past the warning.
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("warning: unknown setting 'Window:Widht'", run.Errors);
    }
}
