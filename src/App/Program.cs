using System.CommandLine;
using App;

var headless = new Option<bool>("--headless") { Description = "Run without a window." };
var frames = new Option<int>("--frames") { Description = "Run this many frames, then exit (0: until the window closes)." };
var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG here before exiting." };
var untilMain = new Option<bool>("--until-main") { Description = "With --headless: exit as soon as the entry module \"Main\" has run (exit code 4 if it has not within --frames)." };
var set = new Option<string[]>("--set") { Description = "Override a setting: Section:Key=value.", AllowMultipleArgumentsPerToken = true };

var root = new RootCommand("Runs the learning app's host.") { headless, frames, screenshot, untilMain, set };
root.SetAction(parse =>
{
    var options = new AppOptions(parse.GetValue(headless), parse.GetValue(frames), parse.GetValue(screenshot), parse.GetValue(untilMain));
    try
    {
        return AppRunner.Run(options, SettingsLoader.Build(parse.GetValue(set) ?? []));
    }
    catch (SettingsException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
});
return root.Parse(args).Invoke();
