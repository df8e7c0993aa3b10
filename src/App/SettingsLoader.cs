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
        var sections = Sections();
        var keys = sections.SelectMany(s => Settings.KeysOf(s).Select(p => SectionName(s) + ":" + p.Name)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var key in pairs.Keys.Where(k => !keys.Contains(k)))
            Console.Error.WriteLine($"warning: unknown setting '{key}' (no section has such a key); it is kept but nothing reads it.");
        Check(config, sections);
        return config;
    }

    /// <summary>The settings records of the program and of the assemblies it is built from.</summary>
    public static List<Type> Sections()
    {
        var engine = typeof(ISettingsSection).Assembly.GetName().Name;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>([typeof(SettingsLoader).Assembly]);
        var sections = new List<Type>();
        while (pending.TryPop(out var assembly))
        {
            if (!seen.Add(assembly.GetName().Name!)) continue;
            var references = assembly.GetReferencedAssemblies();
            // Only the engine and what is built on it can hold a section.
            if (assembly.GetName().Name != engine && references.All(r => r.Name != engine)) continue;
            sections.AddRange(assembly.GetTypes().Where(t => t.IsClass && !t.IsAbstract && typeof(ISettingsSection).IsAssignableFrom(t)));
            foreach (var reference in references)
                if (reference.Name is { } name && !seen.Contains(name) && !name.StartsWith("System", StringComparison.Ordinal)
                    && !name.StartsWith("Microsoft", StringComparison.Ordinal) && name != "netstandard")
                    pending.Push(Assembly.Load(reference));
        }
        return sections;
    }

    public static string SectionName(Type section) =>
        (string)section.GetProperty(nameof(ISettingsSection.Section), BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    /// <summary>Reads every section once, so a value that does not fit fails here, before anything starts; then the ranges.</summary>
    private static void Check(IConfiguration config, List<Type> sections)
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
