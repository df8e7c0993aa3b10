/*
 * Turns the command line into one BundleSetBuilder run. The loop sorts arguments into two
 * positional folders, option values and setting overrides, and the checks after it refuse bad
 * usage before anything is built. Settings are then loaded, the set is built, and warnings and a
 * summary are printed. The exit code is 0 on success, 1 for a build or file error and 2 for bad
 * usage.
 */
using System.Globalization;
using BundleBuilder;

const string usage = "usage: BundleBuilder CONTENT_DIR OUT_DIR [--binary] [--server VERSION] [--packs DIR] [--set Crypto:DESKey=KEY]";

var positional = new List<string>();
var binary = false;
int? serverVersion = null;
string? packsDir = null;
var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--binary":
            binary = true;
            break;
        // When a guard fails, as for "--server -1" or a "--server" with nothing after it, matching
        // goes on to the "--" case below, which reports it.
        case "--server" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v):
            serverVersion = v;
            i++;
            break;
        case "--packs" when i + 1 < args.Length:
            packsDir = args[++i];
            break;
        case "--set" when i + 1 < args.Length && args[i + 1].IndexOf('=') > 0:
            var pair = args[++i];
            // Splits at the first '=', so "A:B=x=y" sets "A:B" to "x=y"; a repeated key keeps its
            // last value.
            settings[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
            break;
        case var a when a.StartsWith("--", StringComparison.Ordinal):
            Console.Error.WriteLine($"error: unknown or incomplete option '{a}'.");
            Console.Error.WriteLine(usage);
            return 2;
        default:
            positional.Add(args[i]);
            break;
    }
}
if (positional.Count != 2)
{
    Console.Error.WriteLine(usage);
    return 2;
}
if (binary && serverVersion is not null)
{
    // The hot update reads the server's index with the text reader only.
    Console.Error.WriteLine("error: a server set always has a text index; leave out --binary.");
    return 2;
}

try
{
    Engine.Settings.Load(settings);
    var builder = new BundleSetBuilder(positional[0], positional[1], EncryptHelper.DESKey);
    builder.Build(binary, serverVersion, packsDir);
    foreach (var warning in builder.Warnings) Console.Error.WriteLine($"warning: {warning}");
    Console.WriteLine($"{builder.Records.Count} bundles, {(binary ? "ABDB" : "ABDT")} index, into {Path.GetFullPath(positional[1])}");
    return 0;
}
catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
