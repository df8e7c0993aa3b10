/*
 * Covers how the program gets its configuration: parsing arguments, reading a settings file, and
 * layering the file, environment variables and --set options. Most tests call the parser or
 * SettingsLoader directly; only the one for usage, version and unknown arguments starts the
 * program. The layering test changes state shared by the whole process and must put it back.
 */
using App.CommandLine;

namespace App.Tests.CommandLine;

/// <summary>The program's arguments and its settings file, read as a user writes them.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("app-command-line-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each row holds the arguments, the options expected and the overrides expected. In the last
    /// row --set takes both values up to the next option, and --set=E:F=2 is split at the first
    /// equals sign only, leaving E:F=2.
    /// </summary>
    public static TheoryData<string[], AppOptions, string[]> Runs => new()
    {
        { [], new AppOptions(false, 0, null), [] },
        { ["--headless", "--frames", "60", "--until-main"], new AppOptions(true, 60, null, true), [] },
        { ["--frames=5", "--screenshot=out/a.png"], new AppOptions(false, 5, "out/a.png"), [] },
        { ["--set", "A:B=1", "C:D=x y", "--headless", "--set=E:F=2"], new AppOptions(true, 0, null), ["A:B=1", "C:D=x y", "E:F=2"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Arguments_give_the_run_they_name(string[] args, AppOptions options, string[] overrides)
    {
        var parsed = CommandLineArguments.Parse(args);

        Assert.Equal(options, parsed.Options);
        Assert.Equal(overrides, parsed.Overrides);
        // None of the rows asks for help or the version, so neither flag may be set.
        Assert.False(parsed.ShowsHelp || parsed.ShowsVersion);
    }

    /// <summary>
    /// In the second row --headless follows --frames: an option is not swallowed as the value of
    /// the one before it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value.")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value.")]
    [InlineData(new[] { "--frames", "ten" }, "--frames takes a whole number, not 'ten'.")]
    [InlineData(new[] { "--set" }, "--set needs a value.")]
    [InlineData(new[] { "--headles" }, "Unknown argument '--headles'.")]
    [InlineData(new[] { "stray" }, "Unknown argument 'stray'.")]
    public void Arguments_the_program_does_not_take_are_named(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<CommandLineException>(() => CommandLineArguments.Parse(args)).Message);

    /// <summary>
    /// The version row looks just for a dot in the output, so it holds for any dotted version
    /// number. An unknown argument exits with 1, unlike a bad setting, which exits with 2.
    /// </summary>
    [Theory]
    [InlineData("--help", 0, "Usage: App [options]", "")]
    [InlineData("--version", 0, ".", "")]
    [InlineData("--bogus", 1, "", "Unknown argument '--bogus'.")]
    public void The_program_prints_its_usage_or_version_or_what_it_does_not_take(string arg, int exitCode, string output, string errors)
    {
        var run = AppProcess.Run(arg);

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(output, run.Output);
        Assert.Contains(errors, run.Errors);
    }

    [Fact]
    public void A_settings_file_reads_as_keys_joined_by_colons()
    {
        var path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, """
            {
              // comments and trailing commas are allowed
              "Window": { "Width": 800, "Title": "Halvic", "Fullscreen": false, },
              "Update": { "Mirrors": ["http://a", "http://b"], "Empty": {} },
              "App": { "Name": null }
            }
            """);

        // Nested names are joined by colons and array items get their index, as in
        // Update:Mirrors:0. The JSON false becomes "False" with a capital, and an empty object or
        // a null keeps its key with a null value.
        Assert.Equal(new Dictionary<string, string?>
        {
            ["Window:Width"] = "800", ["Window:Title"] = "Halvic", ["Window:Fullscreen"] = "False",
            ["Update:Mirrors:0"] = "http://a", ["Update:Mirrors:1"] = "http://b", ["Update:Empty"] = null, ["App:Name"] = null,
        }, SettingsLoader.ReadFile(path));
        // Keys are found whatever their case.
        Assert.Equal("800", SettingsLoader.ReadFile(path)["window:width"]);
    }

    /// <summary>
    /// The first text breaks off in the middle; the second is valid JSON but an array, which has no
    /// keys to read.
    /// </summary>
    [Theory]
    [InlineData("{ \"Window\": ")]
    [InlineData("[1, 2]")]
    public void A_settings_file_that_is_not_one_JSON_object_is_a_settings_error_naming_it(string text)
    {
        var path = Path.Combine(_folder, "broken.json");
        File.WriteAllText(path, text);

        // The message opens with the path, so the user sees which file to mend.
        Assert.StartsWith(path + ":", Assert.Throws<SettingsException>(() => SettingsLoader.ReadFile(path)).Message);
    }

    [Fact]
    public void Environment_variables_override_the_file_and_set_options_override_both()
    {
        // The double underscore stands for the colon of the key, so this sets Window:Width.
        Environment.SetEnvironmentVariable("HALVIC_Window__Width", "900");
        Environment.SetEnvironmentVariable("HALVIC_Window__Height", "500");
        try
        {
            var config = SettingsLoader.Build(["Window:Height=400"]);

            // Width is set by the file and the environment, and the environment's 900 wins. Height
            // is also set by an override, so 400 beats 500. The name is in neither and comes from
            // the file.
            Assert.Equal("900", config["Window:Width"]);
            Assert.Equal("400", config["Window:Height"]);
            Assert.Equal("Halvic", config["App:Name"]);
        }
        finally
        {
            // Setting null removes a variable. Left in place, these would change the window size
            // for other tests in the same process, which expect the file's values.
            Environment.SetEnvironmentVariable("HALVIC_Window__Width", null);
            Environment.SetEnvironmentVariable("HALVIC_Window__Height", null);
            // Comes after the variables are removed, so that the reloaded static settings carry
            // nothing over from this test.
            Engine.Settings.Load([]);
        }
    }
}
