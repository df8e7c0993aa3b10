using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace App;

/// <summary>Settings from appsettings.json beside the program, then HALVIC_ environment variables, then
/// "--set Section:Key=value" options, each overriding the one before.</summary>
public static class SettingsLoader
{
    public const string EnvironmentPrefix = "HALVIC_";
    private const string FileName = "appsettings.json";

    /// <summary>
    /// Builds the settings and checks them against appsettings.json: a key whose default there is a number or
    /// true/false must keep that kind (else <see cref="SettingsException"/>); a key given with --set that the file
    /// does not have is reported on standard error, as it is probably misspelt.
    /// </summary>
    public static IConfiguration Build(IEnumerable<string> overrides)
    {
        var pairs = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var o in overrides)
        {
            var eq = o.IndexOf('=');
            if (eq <= 0) throw new SettingsException($"--set '{o}': expected Section:Key=value.");
            pairs[o[..eq]] = o[(eq + 1)..];
        }
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(pairs)
            .Build();
        var kinds = DefaultKinds(Path.Combine(AppContext.BaseDirectory, FileName));
        foreach (var key in pairs.Keys.Where(k => !kinds.ContainsKey(k)))
            Console.Error.WriteLine($"warning: unknown setting '{key}' (appsettings.json has no such key); it is kept but nothing may read it.");
        foreach (var (key, kind) in kinds)
        {
            if (config[key] is { } value && !Fits(value, kind))
                throw new SettingsException($"Setting {key} = '{value}': expected {(kind == JsonValueKind.Number ? "a whole number" : "true or false")}.");
        }
        return config;
    }

    private static bool Fits(string value, JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
        JsonValueKind.True => bool.TryParse(value, out _),
        _ => true,
    };

    /// <summary>Every key of the file, with the kind of its default: Number for whole numbers, True for booleans, else String.</summary>
    private static Dictionary<string, JsonValueKind> DefaultKinds(string path)
    {
        var kinds = new Dictionary<string, JsonValueKind>(StringComparer.OrdinalIgnoreCase);
        if (!File.Exists(path)) return kinds;
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        Walk(document.RootElement, "");
        return kinds;

        void Walk(JsonElement element, string prefix)
        {
            if (element.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in element.EnumerateObject()) Walk(p.Value, prefix.Length == 0 ? p.Name : prefix + ":" + p.Name);
                return;
            }
            kinds[prefix] = element.ValueKind switch
            {
                JsonValueKind.Number when element.TryGetInt32(out _) => JsonValueKind.Number,
                JsonValueKind.True or JsonValueKind.False => JsonValueKind.True,
                _ => JsonValueKind.String,
            };
        }
    }
}
