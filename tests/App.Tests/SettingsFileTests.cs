using Engine;
using Engine.Desktop;
using Microsoft.Extensions.Configuration;

namespace App.Tests;

/// <summary>appsettings.json, which documents every setting, holds exactly the sections' records and their defaults.</summary>
public sealed class SettingsFileTests : IDisposable
{
    public void Dispose() => Settings.Load([]);

    private static Dictionary<string, string?> FileValues() =>
        new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Build()
            .AsEnumerable().Where(kv => kv.Value is not null).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);

    [Fact]
    public void Every_record_key_is_in_the_file_and_every_file_key_in_a_record()
    {
        var sections = SettingsLoader.Sections();
        Assert.Contains(typeof(WindowSettings), sections);
        Assert.Contains(typeof(CryptoSettings), sections);
        Assert.Contains(typeof(Platform.PlatformSettings), sections);
        var recordKeys = sections.SelectMany(s => Settings.KeysOf(s).Select(p => SettingsLoader.SectionName(s) + ":" + p.Name)).Order(StringComparer.Ordinal).ToList();

        Assert.Equal(recordKeys.Count, recordKeys.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Equal(recordKeys, FileValues().Keys.Order(StringComparer.Ordinal).ToList());
    }

    [Fact]
    public void The_file_holds_the_records_defaults()
    {
        Settings.Load(FileValues());
        var read = typeof(Settings).GetMethod(nameof(Settings.Section))!;
        foreach (var section in SettingsLoader.Sections())
            Assert.Equal(Activator.CreateInstance(section), read.MakeGenericMethod(section).Invoke(null, null));
    }
}
