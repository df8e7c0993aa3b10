using App;
using App.CommandLine;

// Read by hand rather than through a command-line library: that library alone cost a tenth of the start.
CommandLineArguments arguments;
try
{
    arguments = CommandLineArguments.Parse(args);
}
catch (CommandLineException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("Run with --help to see what the program takes.");
    return 1;
}
if (arguments.ShowsHelp)
{
    Console.WriteLine(CommandLineArguments.Usage);
    return 0;
}
if (arguments.ShowsVersion)
{
    Console.WriteLine(CommandLineArguments.Version);
    return 0;
}
BootWarmup.Start();
try
{
    return AppRunner.Run(arguments.Options, SettingsLoader.Build(arguments.Overrides));
}
catch (SettingsException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
