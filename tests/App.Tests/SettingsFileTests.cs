using Engine;
using Engine.Desktop;

namespace App.Tests;

/// <summary>appsettings.json, which documents every setting, holds exactly the sections' records and their defaults.</summary>
public sealed class SettingsFileTests : IDisposable
{
    public void Dispose() => Settings.Load([]);

    private static Dictionary<string, string?> FileValues() =>
        SettingsLoader.ReadFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"))
            .Where(kv => kv.Value is not null).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);

    /// <summary>Every settings record of the program and of the assemblies it is built from.</summary>
    private static List<Type> RecordsFound()
    {
        var engine = typeof(ISettingsSection).Assembly.GetName().Name;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<System.Reflection.Assembly>([typeof(SettingsLoader).Assembly]);
        var sections = new List<Type>();
        while (pending.TryPop(out var assembly))
        {
            if (!seen.Add(assembly.GetName().Name!)) continue;
            var references = assembly.GetReferencedAssemblies();
            if (assembly.GetName().Name != engine && references.All(r => r.Name != engine)) continue;
            sections.AddRange(assembly.GetTypes().Where(t => t.IsClass && !t.IsAbstract && typeof(ISettingsSection).IsAssignableFrom(t)));
            foreach (var reference in references)
                if (reference.Name is { } name && !seen.Contains(name) && !name.StartsWith("System", StringComparison.Ordinal)
                    && !name.StartsWith("Microsoft", StringComparison.Ordinal) && name != "netstandard")
                    pending.Push(System.Reflection.Assembly.Load(reference));
        }
        return sections;
    }

    [Fact]
    public void The_loader_lists_every_settings_record() =>
        Assert.Equal(RecordsFound().Select(t => t.FullName).Order(StringComparer.Ordinal), SettingsLoader.Sections.Select(t => t.FullName).Order(StringComparer.Ordinal));

    [Fact]
    public void Every_record_key_is_in_the_file_and_every_file_key_in_a_record()
    {
        var sections = SettingsLoader.Sections;
        var recordKeys = sections.SelectMany(s => Settings.KeysOf(s).Select(p => SettingsLoader.SectionName(s) + ":" + p.Name)).Order(StringComparer.Ordinal).ToList();

        Assert.Equal(recordKeys.Count, recordKeys.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Equal(recordKeys, FileValues().Keys.Order(StringComparer.Ordinal).ToList());
    }

    [Fact]
    public void The_file_holds_the_records_defaults()
    {
        Settings.Load(FileValues());
        var read = typeof(Settings).GetMethod(nameof(Settings.Section))!;
        foreach (var section in SettingsLoader.Sections)
            Assert.Equal(Activator.CreateInstance(section), read.MakeGenericMethod(section).Invoke(null, null));
    }
}
