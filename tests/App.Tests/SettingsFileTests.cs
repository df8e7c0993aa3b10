/*
 * Compares appsettings.json with the settings records found by reflection, in both directions.
 * Sections walks the assemblies from the program's own outwards; the first test matches the record
 * keys with the file's keys, and the second loads the file and compares each section with a newly
 * created record. A setting added to only one side, or with another default, fails here.
 */
using System.Reflection;
using Engine;
using Engine.Desktop;
using Microsoft.Extensions.Configuration;

namespace App.Tests;

/// <summary>appsettings.json, which documents every setting, holds exactly the sections' records and their defaults.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// Settings are shared static state, so the file's values are cleared for later tests.
    /// </summary>
    public void Dispose() => Settings.Load([]);

    /// <summary>Every settings record in the program and the assemblies it references.</summary>
    private static List<Type> Sections()
    {
        var seen = new HashSet<string>();
        var pending = new Stack<Assembly>([typeof(AppRunner).Assembly]);
        var sections = new List<Type>();
        while (pending.TryPop(out var assembly))
        {
            // An assembly can be pushed by several referrers before its turn comes, so the check
            // is repeated here.
            if (!seen.Add(assembly.GetName().Name!)) continue;
            sections.AddRange(assembly.GetTypes().Where(t => t.IsClass && !t.IsAbstract && typeof(ISettingsSection).IsAssignableFrom(t)));
            foreach (var reference in assembly.GetReferencedAssemblies())
                if (reference.Name is { } name && !name.StartsWith("System", StringComparison.Ordinal) && !name.StartsWith("Microsoft", StringComparison.Ordinal)
                    && name != "netstandard" && !seen.Contains(name))
                    pending.Push(Assembly.Load(reference));
        }
        return sections;
    }

    /// <summary>
    /// The section name is a static property, readable without an instance but only by reflection,
    /// as the type is known only at run time.
    /// </summary>
    private static string SectionName(Type section) => (string)section.GetProperty(nameof(ISettingsSection.Section), BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    /// <summary>
    /// The configuration also lists parent paths such as Window, with null values; the filter
    /// leaves just the settings themselves.
    /// </summary>
    private static Dictionary<string, string?> FileValues() =>
        new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Build()
            .AsEnumerable().Where(kv => kv.Value is not null).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);

    [Fact]
    public void Every_record_key_is_in_the_file_and_every_file_key_in_a_record()
    {
        var sections = Sections();
        // These three, from different places, show that the walk really reached the sections.
        Assert.Contains(typeof(WindowSettings), sections);
        Assert.Contains(typeof(CryptoSettings), sections);
        Assert.Contains(typeof(Platform.PlatformSettings), sections);
        var recordKeys = sections.SelectMany(s => Settings.KeysOf(s).Select(p => SectionName(s) + ":" + p.Name)).Order(StringComparer.Ordinal).ToList();

        // Configuration keys ignore case, so two keys differing only in case would collide.
        Assert.Equal(recordKeys.Count, recordKeys.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // Both lists are sorted ordinally, so order in the file is irrelevant but spelling and
        // case must match.
        Assert.Equal(recordKeys, FileValues().Keys.Order(StringComparer.Ordinal).ToList());
    }

    [Fact]
    public void The_file_holds_the_records_defaults()
    {
        Settings.Load(FileValues());
        var read = typeof(Settings).GetMethod(nameof(Settings.Section))!;
        // Section is generic, so it is closed over each type at run time; the comparison goes by
        // the records' values.
        foreach (var section in Sections())
            Assert.Equal(Activator.CreateInstance(section), read.MakeGenericMethod(section).Invoke(null, null));
    }
}
