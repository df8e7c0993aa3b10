using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Engine;
using Engine.Desktop;

namespace App;

/// <summary>Settings from appsettings.json beside the program, then HALVIC_ environment variables (Section__Key),
/// then "--set Section:Key=value" options, each overriding the one before.</summary>
public static class SettingsLoader
{
    public const string EnvironmentPrefix = "HALVIC_";
    private const string FileName = "appsettings.json";

    /// <summary>
    /// Builds the settings and checks them against the sections' records (<see cref="ISettingsSection"/>): a
    /// value that does not fit its key's type is a <see cref="SettingsException"/>; a key given with --set
    /// that no record has is reported on standard error, as it is probably misspelt. Keys ignore case.
    /// </summary>
    public static IReadOnlyDictionary<string, string?> Build(IEnumerable<string> overrides)
    {
        var pairs = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var o in overrides)
        {
            var eq = o.IndexOf('=');
            if (eq <= 0) throw new SettingsException($"--set '{o}': expected Section:Key=value.");
            pairs[o[..eq]] = o[(eq + 1)..];
        }
        var path = Path.Combine(AppContext.BaseDirectory, FileName);
        var config = File.Exists(path) ? ReadFile(path) : new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (System.Collections.DictionaryEntry variable in Environment.GetEnvironmentVariables())
            if (variable.Key is string name && name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                config[name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = variable.Value as string;
        foreach (var (key, value) in pairs) config[key] = value;

        var sections = Sections;
        var keys = new Dictionary<string, Type>(StringComparer.OrdinalIgnoreCase);
        foreach (var section in sections)
        {
            // Read once a section: a member read through reflection a second time has a stub compiled for it.
            var name = SectionName(section);
            foreach (var property in Settings.KeysOf(section)) keys.TryAdd(name + ":" + property.Name, property.PropertyType);
        }
        foreach (var key in pairs.Keys.Where(k => !keys.ContainsKey(k)))
            Console.Error.WriteLine($"warning: unknown setting '{key}' (no section has such a key); it is kept but nothing reads it.");
        Check(config, keys);
        return config;
    }

    /// <summary>
    /// A settings file's keys and values: nested objects' names joined with ':', array items by their index,
    /// numbers as written, true and false as "True" and "False"; comments and trailing commas are allowed.
    /// </summary>
    /// <exception cref="SettingsException">The file is not such JSON; the message names it.</exception>
    public static Dictionary<string, string?> ReadFile(string path)
    {
        JsonTree root;
        try
        {
            root = JsonTree.Parse(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            throw new SettingsException($"{path}: not valid JSON ({e.Message})");
        }
        if (root.Kind != JsonValueKind.Object) throw new SettingsException($"{path}: the settings must be one JSON object.");
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        Flatten(root, "", values);
        return values;
    }

    private static void Flatten(JsonTree node, string key, Dictionary<string, string?> values)
    {
        switch (node.Kind)
        {
            case JsonValueKind.Object:
                foreach (var (name, value) in node.Members) Flatten(value, key.Length == 0 ? name : key + ":" + name, values);
                if (node.Members.Count == 0 && key.Length > 0) values[key] = null;
                break;
            case JsonValueKind.Array:
                for (var i = 0; i < node.Items.Count; i++) Flatten(node.Items[i], key + ":" + i.ToString(CultureInfo.InvariantCulture), values);
                if (node.Items.Count == 0) values[key] = null;
                break;
            case JsonValueKind.True: values[key] = bool.TrueString; break;
            case JsonValueKind.False: values[key] = bool.FalseString; break;
            // Strings as they read, numbers as written.
            default: values[key] = node.Text; break;
        }
    }

    /// <summary>
    /// The settings records of the program and of the assemblies it is built from. Listed rather than found
    /// by reflection, which loads every type of every assembly at start; a test holds the list to the records.
    /// </summary>
    public static readonly IReadOnlyList<Type> Sections =
    [
        typeof(AppSettings),
        typeof(LogSettings),
        typeof(ImageSettings),
        typeof(FolderSettings),
        typeof(UISettings),
        typeof(CameraSettings),
        typeof(WindowSettings),
        typeof(Platform.PlatformSettings),
        typeof(Platform.Plugins.AgoraLive.LiveRoomSettings),
        typeof(Platform.Plugins.Skegn.Recognition.SpeechSettings),
        typeof(AnalyticsSettings),
        typeof(CrashReportSettings),
        typeof(CryptoSettings),
        typeof(LuaSettings),
        typeof(AvatarSettings),
        typeof(NetSettings),
        typeof(UpdateSettings),
        typeof(ZipSettings),
    ];

    public static string SectionName(Type section) =>
        (string)section.GetProperty(nameof(ISettingsSection.Section), BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    /// <summary>
    /// Parses every value that a record has a key for as that key's type, so a value that does not fit fails here,
    /// before anything starts, as it would when its section is read; then the ranges.
    /// </summary>
    private static void Check(Dictionary<string, string?> config, Dictionary<string, Type> keys)
    {
        foreach (var (key, type) in keys)
        {
            try
            {
                if (config.TryGetValue(key, out var text) && text is not null) Settings.Parse(key, text, type);
            }
            catch (FormatException format)
            {
                throw new SettingsException(format.Message);
            }
        }
        Settings.Load(config);
        if (Settings.Section<WindowSettings>().FrameRate is var rate and < 0)
            throw new SettingsException($"Setting 'Window:FrameRate' must be 0 (uncapped) or a number of frames a second, not '{rate}'.");
    }
}
