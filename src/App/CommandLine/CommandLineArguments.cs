/*
 * Turns the argument list into one record that the caller acts on. Parse walks the list once from
 * left to right; its local function Value and the --set loop move the same index forward over the
 * values they take. Help and version only set flags, and whether options fit together or frames
 * are negative is checked later, in AppRunner.Run. The first bad argument throws, so no half-read
 * result comes back.
 */
using System.Globalization;
using System.Reflection;

namespace App.CommandLine;

/// <summary>What the command line asks: a run with its options and setting overrides, the usage, or the version.</summary>
public sealed record CommandLineArguments(AppOptions Options, IReadOnlyList<string> Overrides, bool ShowsHelp = false, bool ShowsVersion = false)
{
    public const string Usage = """
        Runs the learning app's host.

        Usage: App [options]

        Options:
          --headless              Run without a window.
          --frames <N>            Run this many frames, then exit (0: until the window closes).
          --screenshot <PATH>     Save the last frame as a PNG here before exiting.
          --until-main            With --headless: exit as soon as the entry module "Main" has run
                                  (exit code 4 if it has not within --frames).
          --set <Section:Key=value>...
                                  Override settings (several may follow one --set).
          --version               Print the version and exit.
          -h, --help              Print this and exit.
        """;

    /// <summary>The version the program was built as.</summary>
    public static string Version =>
        typeof(CommandLineArguments).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>Reads the arguments; "--name value" and "--name=value" both give a value.</summary>
    /// <exception cref="CommandLineException">An argument the program does not take, or a value that does not fit; the message says which.</exception>
    public static CommandLineArguments Parse(IReadOnlyList<string> args)
    {
        bool headless = false, untilMain = false, help = false, version = false;
        // Zero means no limit: the run loops in AppRunner then go on until they are asked to stop.
        var frames = 0;
        string? screenshot = null;
        var overrides = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            // Splits at the first '=' only, so "--set=A:B=c" gives the name "--set" and the value
            // "A:B=c". "--frames=" gives an empty value, not null, and so does not take the next
            // argument.
            var (name, inline) = args[i].IndexOf('=') is var eq and > 0 && args[i].StartsWith("--", StringComparison.Ordinal)
                ? (args[i][..eq], args[i][(eq + 1)..])
                : (args[i], null);
            string Value()
            {
                if (inline is not null) return inline;
                // Only "--" marks the next option, so "--frames -5" reads -5 as the value.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{name} needs a value.");
                // Moves the loop's own index, so the value is not read again as an option.
                return args[++i];
            }
            switch (name)
            {
                case "--headless": headless = true; break;
                case "--until-main": untilMain = true; break;
                case "--frames":
                    var text = Value();
                    // Text beyond the range of int fails here too, such as 3000000000.
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out frames))
                        throw new CommandLineException($"--frames takes a whole number, not '{text}'.");
                    break;
                case "--screenshot": screenshot = Value(); break;
                case "--set":
                    // "--set A:B=1 C:D=2 --headless" adds two overrides, in order; the "--set="
                    // form adds just its own.
                    overrides.Add(Value());
                    while (inline is null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) overrides.Add(args[++i]);
                    break;
                case "--version": version = true; break;
                case "-h" or "--help" or "-?": help = true; break;
                default: throw new CommandLineException($"Unknown argument '{args[i]}'.");
            }
        }
        return new CommandLineArguments(new AppOptions(headless, frames, screenshot, untilMain), overrides, help, version);
    }
}
