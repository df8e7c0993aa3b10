using Microsoft.Extensions.Configuration;

namespace App;

/// <summary>Settings from appsettings.json beside the program, then HALVIC_ environment variables, then
/// "--set Section:Key=value" options, each overriding the one before.</summary>
public static class SettingsLoader
{
    public const string EnvironmentPrefix = "HALVIC_";

    public static IConfiguration Build(IEnumerable<string> overrides)
    {
        var pairs = new Dictionary<string, string?>();
        foreach (var o in overrides)
        {
            var eq = o.IndexOf('=');
            if (eq <= 0) throw new ArgumentException($"A setting override must look like Section:Key=value, not '{o}'.");
            pairs[o[..eq]] = o[(eq + 1)..];
        }
        return new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(pairs)
            .Build();
    }
}
