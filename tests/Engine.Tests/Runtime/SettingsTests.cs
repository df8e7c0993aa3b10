/*
 * Loads key and value pairs into the static Settings and reads them back, either bound to a record
 * by section or one by one with Find, Get, GetInt and GetBool. Load replaces what was there
 * before, which is why Dispose can reset everything with an empty list. Values are checked when
 * they are read, not when they are loaded.
 */
namespace Engine.Tests.Runtime;

public sealed class SettingsTests : IDisposable
{
    private enum Mode { Quiet, Loud }

    /// <summary>
    /// Being a record, it compares by value, so one assertion covers all its properties. Computed
    /// has no setter and follows Text.
    /// </summary>
    private sealed record Sample : ISettingsSection
    {
        public static string Section => "Sample";

        public string Text { get; init; } = "built in";
        public int Count { get; init; } = 3;
        public bool On { get; init; }
        public double Ratio { get; init; } = 0.5;
        public Mode Level { get; init; } = Mode.Quiet;
        public string Computed => Text + "!";
    }

    public void Dispose() => Settings.Load([]);

    private static void Load(params (string Key, string? Value)[] values) => Settings.Load(values.Select(v => KeyValuePair.Create(v.Key, v.Value)));

    [Fact]
    public void Missing_or_null_keys_keep_the_records_defaults()
    {
        Load(("Sample:Text", null));
        Assert.Equal(new Sample(), Settings.Section<Sample>());
    }

    /// <summary>
    /// An empty string counts as a value and replaces the default text, unlike the null in the test
    /// above. Keys of another section leave this one alone.
    /// </summary>
    [Fact]
    public void Keys_bind_by_property_name_ignoring_case()
    {
        Load(("sample:text", ""), ("Sample:Count", "-7"), ("SAMPLE:On", "True"), ("Sample:Ratio", "1.25"), ("Sample:Level", "loud"), ("Other:Count", "9"));
        Assert.Equal(new Sample { Text = "", Count = -7, On = true, Ratio = 1.25, Level = Mode.Loud }, Settings.Section<Sample>());
        Assert.Equal("-7", Settings.Find("sample:count"));
    }

    /// <summary>
    /// Repeated reads give the same instance until the next Load, after which the section is bound
    /// afresh.
    /// </summary>
    [Fact]
    public void A_section_is_bound_once_per_load()
    {
        Load(("Sample:Count", "1"));
        Assert.Same(Settings.Section<Sample>(), Settings.Section<Sample>());

        Load(("Sample:Count", "2"));
        Assert.Equal(2, Settings.Section<Sample>().Count);
    }

    /// <summary>
    /// An enum is accepted by name only, so "7" is refused although .NET's own enum parsing takes
    /// numbers. An empty string is refused for a number and does not fall back to the default.
    /// </summary>
    [Theory]
    [InlineData("Sample:Count", "12.5", "Setting 'Sample:Count' must be a whole number, not '12.5'.")]
    [InlineData("Sample:Count", "", "Setting 'Sample:Count' must be a whole number, not ''.")]
    [InlineData("Sample:On", "yes", "Setting 'Sample:On' must be true or false, not 'yes'.")]
    [InlineData("Sample:Ratio", "half", "Setting 'Sample:Ratio' must be a number, not 'half'.")]
    [InlineData("Sample:Level", "7", "Setting 'Sample:Level' must be one of Quiet, Loud, not '7'.")]
    public void A_value_of_the_wrong_shape_is_refused_by_its_key(string key, string value, string message)
    {
        Load((key, value));
        Assert.Equal(message, Assert.Throws<FormatException>(Settings.Section<Sample>).Message);
    }

    /// <summary>
    /// The default stands in for a missing key only. "A:N" is present but malformed, so GetInt
    /// throws instead of returning 0.
    /// </summary>
    [Fact]
    public void Flat_reads_keep_their_defaults_and_messages()
    {
        Load(("A:N", "x"), ("A:S", "v"));
        Assert.Equal("v", Settings.Get("A:S", "d"));
        Assert.Equal("d", Settings.Get("A:T", "d"));
        Assert.Null(Settings.Find("A:T"));
        Assert.Equal(4, Settings.GetInt("A:M", 4));
        Assert.True(Settings.GetBool("A:B", true));
        Assert.Equal("Setting 'A:N' must be a whole number, not 'x'.", Assert.Throws<FormatException>(() => Settings.GetInt("A:N", 0)).Message);
    }
}
