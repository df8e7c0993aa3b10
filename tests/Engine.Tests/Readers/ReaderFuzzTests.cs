/*
 * Feeds the three readers two kinds of bad input: hand-written cases held in theory data, and
 * altered copies of a good sample that Fuzz.Corpus makes. The hand-written cases check an exact
 * outcome. The loops over damaged copies accept success as well as the documented failure, because
 * a copy may still be readable; any other exception escapes and fails the test. The constructor
 * points the application's data folder at a temporary folder, where the preferences tests write
 * their file by hand and then call Preferences.Reopen to have it read again.
 */
using System.Text;
using Engine.Tests.Bundles;
using Engine.Tests.Storage;
using Engine.Tests.Templates;
using TestKit;

namespace Engine.Tests.Readers;

/// <summary>
/// Every reader of outside files, given hostile and damaged input, gives its one documented failure:
/// templates a FormatException, bundles null and an error line, preferences the defaults (the file moved aside).
/// </summary>
public sealed class ReaderFuzzTests : IDisposable
{
    private readonly HeadlessHost _host = new(install: UIRuntime.Install);
    private readonly TempFolder _dir = new();

    /// <summary>
    /// A valid template that mixes value kinds (whole and fractional numbers, text, a reference by
    /// path, an enum by name, arrays, a disabled component, a child), so that damage can land in
    /// many different parts of the reader.
    /// </summary>
    private const string Template = """
        { "name": "Screen", "tag": "UIObject", "layer": 5, "active": true,
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -40] },
          "components": [
            { "type": "Engine.Tests.Templates.TemplateProbe",
              "fields": { "Count": 3, "Label": "root", "Friend": { "ref": "Panel" }, "Tint": [1, 0.5, 0.25], "Movement": "Clamped", "Codes": [4, 2] } },
            { "type": "Image", "enabled": false, "fields": { "Color": [0, 1, 0, 0.5] } } ],
          "children": [ { "name": "Panel", "transform": { "localPosition": [1, 2, 3] } } ] }
        """;

    public ReaderFuzzTests() =>
        AppFolders.Configure("Tests", persistentDataPath: _dir.Path, temporaryCachePath: _dir.File("cache"));

    /// <summary>
    /// Bundles and preferences are let go while the temporary folder and the host still exist. A
    /// test that fails between opening and unloading a bundle leaves it loaded, and the loop here
    /// catches that.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in BundleArchive.AllLoaded) b.Unload(true);
        Preferences.Reopen();
        _dir.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Most cases are well-formed JSON with a wrong meaning: repeated keys, wrong value kinds, or
    /// numbers out of range, such as 1e12 for an int that ends at 2147483647. The last one opens
    /// 5000 arrays and closes none, so it must end in a format error and not in a stack overflow.
    /// </summary>
    public static TheoryData<string> HostileTemplates => new()
    {
        """{ "name": "a", "name": "b" }""",
        """{ "components": [ { "type": "Image", "type": "Text" } ] }""",
        """{ "name": 5 }""",
        """{ "layer": "top" }""",
        """{ "layer": 1e20 }""",
        """{ "active": 1 }""",
        """{ "components": [ { "type": 7 } ] }""",
        """{ "components": [ { "type": "Image, =" } ] }""",
        """{ "components": [ { "type": "Image, Engine, Version=x" } ] }""",
        """{ "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "fields": { "Count": 1e20 } } ] }""",
        """{ "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "fields": { "Count": -1e300 } } ] }""",
        """{ "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "fields": { "Codes": [1e12] } } ] }""",
        """{ "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "fields": { "Partner": { "ref": "", "index": "x" } } } ] }""",
        """{ "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "fields": { "Partner": { "ref": "", "index": 1e20 } } } ] }""",
        """{ "components": [ { "type": "Engine.Tests.Templates.TemplateProbe", "enabled": "no" } ] }""",
        """{ "children": [ { "name": [] } ] }""",
        """[1, 2]""",
        "null",
        new string('[', 5000),
    };

    /// <summary>
    /// Assert.Throws accepts the exact type only, so an exception derived from FormatException
    /// would fail here too.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileTemplates))]
    public void A_hostile_template_fails_with_a_format_error_naming_it(string json)
    {
        var e = Assert.Throws<FormatException>(() => ObjectTemplate.FromJson("Hostile", json));
        Assert.Contains("'Hostile'", e.Message);
    }

    [Fact]
    public void Damaged_templates_read_or_fail_with_a_format_error()
    {
        TemplateProbe.Journal.Clear();
        foreach (var bytes in Fuzz.Corpus(400, Encoding.UTF8.GetBytes(Template)))
        {
            // GetString replaces invalid UTF-8 sequences with U+FFFD instead of throwing, so
            // broken bytes reach the template reader as odd text.
            try { ObjectTemplate.FromJson("Fuzzed", Encoding.UTF8.GetString(bytes)); }
            catch (FormatException e) { Assert.Contains("'Fuzzed'", e.Message); }
        }
    }

    [Fact]
    public void Damaged_bundles_open_and_load_or_give_null()
    {
        var good = BundleFixture.Writer("fuzz").ToArray();
        // Resealed copies get past the checksum, so the table and payload readers see the damage.
        foreach (var bytes in Fuzz.Corpus(300, good).Select(b => b.Length > 32 ? BundleFixture.Reseal(b) : b))
        {
            // Null ends the round. A bundle that does open must also load its assets without
            // throwing, and it is unloaded before the next copy is opened.
            var bundle = BundleArchive.LoadFromMemory(bytes);
            if (bundle is null) continue;
            bundle.LoadAllAssets();
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// The number cases sit at different limits: 1e309 is past even a double, -1e39 fits a double
    /// but not a float (about 3.4e38), 99999999999 is past an int, and 1e3 is a whole number
    /// written with an exponent.
    /// </summary>
    public static TheoryData<string> HostilePreferences => new()
    {
        """{"floats":{"volume":1e309}}""",
        """{"floats":{"volume":-1e39}}""",
        """{"ints":{"level":1e3}}""",
        """{"ints":{"level":99999999999}}""",
        """{"ints":{"a":1,"a":2},"strings":{"s":7}}""",
        """{"ints":[]}""",
        """{"floats":{"volume":"NaN"}}""",
        "[]",
        "",
    };

    /// <summary>
    /// The first Reopen makes the reads come from the file just written. The second shows that 0.5
    /// reached the disk without an explicit save; 0.5 is exact in binary, so plain equality holds.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostilePreferences))]
    public void Hostile_preferences_start_empty_and_stay_writable(string file)
    {
        File.WriteAllText(_dir.File(Preferences.FileName), file);
        Preferences.Reopen();

        Assert.Equal(0f, Preferences.GetFloat("volume"));
        Preferences.SetFloat("volume", 0.5f);
        Preferences.Reopen();
        Assert.Equal(0.5f, Preferences.GetFloat("volume"));
    }

    /// <summary>
    /// A refused write must leave the old value in place: 0.25 is still there after the throw, and
    /// both it and a later int survive a reopen.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void Preferences_refuse_a_number_that_is_not_finite_and_keep_working(float value)
    {
        Preferences.SetFloat("volume", 0.25f);

        Assert.Throws<ArgumentOutOfRangeException>(() => Preferences.SetFloat("volume", value));

        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Preferences.SetInt("level", 2);
        Preferences.Reopen();
        Assert.Equal((0.25f, 2), (Preferences.GetFloat("volume"), Preferences.GetInt("level")));
    }

    [Fact]
    public void Damaged_preferences_load_or_start_empty_and_stay_writable()
    {
        var good = Encoding.UTF8.GetBytes("""{"ints":{"level":3},"floats":{"volume":0.25},"strings":{"name":"小明"}}""");
        foreach (var bytes in Fuzz.Corpus(300, good))
        {
            File.WriteAllBytes(_dir.File(Preferences.FileName), bytes);
            Preferences.Reopen();
            // The result is ignored, since a damaged copy may hold 0.25, another number or
            // nothing; the call just must not throw.
            Preferences.GetFloat("volume");
            Preferences.SetString("name", "x");
        }
    }
}
