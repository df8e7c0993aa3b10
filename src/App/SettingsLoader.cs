using System.Reflection;
using Engine;
using Engine.Desktop;
using Microsoft.Extensions.Configuration;

namespace App;

/// <summary>Settings from appsettings.json beside the program, then HALVIC_ environment variables, then
/// "--set Section:Key=value" options, each overriding the one before.</summary>
public static class SettingsLoader
{
    public const string EnvironmentPrefix = "HALVIC_";
    private const string FileName = "appsettings.json";

    /// <summary>
    /// Builds the settings and checks them against the sections' records (<see cref="ISettingsSection"/>): a
    /// value that does not fit its key's type is a <see cref="SettingsException"/>; a key given with --set
    /// that no record has is reported on standard error, as it is probably misspelt.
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
        var sections = Sections;
        var keys = sections.SelectMany(s => Settings.KeysOf(s).Select(p => SectionName(s) + ":" + p.Name)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var key in pairs.Keys.Where(k => !keys.Contains(k)))
            Console.Error.WriteLine($"warning: unknown setting '{key}' (no section has such a key); it is kept but nothing reads it.");
        Check(config, sections);
        return config;
    }

    /// <summary>
    /// The settings records of the program and of the assemblies it is built from. Listed rather than found
    /// by reflection, which loads every type of every assembly at start; a test holds the list to the records.
    /// </summary>
    public static readonly IReadOnlyList<Type> Sections =
    [
        typeof(AppSettings),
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
        typeof(AvatarSettings),
        typeof(NetSettings),
        typeof(UpdateSettings),
        typeof(ZipSettings),
    ];

    public static string SectionName(Type section) =>
        (string)section.GetProperty(nameof(ISettingsSection.Section), BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    /// <summary>Reads every section once, so a value that does not fit fails here, before anything starts; then the ranges.</summary>
    private static void Check(IConfiguration config, IReadOnlyList<Type> sections)
    {
        Settings.Load(config.AsEnumerable());
        var read = typeof(Settings).GetMethod(nameof(Settings.Section))!;
        foreach (var section in sections)
        {
            try
            {
                read.MakeGenericMethod(section).Invoke(null, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is FormatException format)
            {
                throw new SettingsException(format.Message);
            }
        }
        if (Settings.Section<WindowSettings>().FrameRate is var rate and < 0)
            throw new SettingsException($"Setting 'Window:FrameRate' must be 0 (uncapped) or a number of frames a second, not '{rate}'.");
    }
}
