/*
 * Writes JSON text to a temporary file, reads it through SettingsLoader.ReadFile and checks the
 * flat keys or the refusal. The tests go through Read, which overwrites the one file that Dispose
 * deletes.
 */
namespace App.Tests;

/// <summary>How a settings file's JSON becomes flat keys, and how a file that is not such JSON is refused.</summary>
public sealed class SettingsFileReadingTests : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run at the same time apart.
    /// </summary>
    private readonly string _path = Path.Combine(Path.GetTempPath(), $"settings-{Guid.NewGuid():N}.json");

    public void Dispose() => File.Delete(_path);

    private Dictionary<string, string?> Read(string json)
    {
        File.WriteAllText(_path, json);
        return SettingsLoader.ReadFile(_path);
    }

    [Fact]
    public void Nested_objects_and_arrays_become_colon_joined_keys()
    {
        var values = Read("""
            // comments and trailing commas are allowed
            {
              "A": { "S": "x\u00e9", "N": 1.50, "T": true, "F": false, "Z": null, "E": {}, "L": [1, "two", { "K": -3e2 }], "M": [], },
              "B": 7, /* after a member */
            }
            """);

        // Numbers keep their spelling (1.50, -3e2), booleans become True and False, and empty
        // objects and arrays become null, like a JSON null.
        Assert.Equal(new Dictionary<string, string?>
        {
            ["A:S"] = "xé", ["A:N"] = "1.50", ["A:T"] = "True", ["A:F"] = "False", ["A:Z"] = null, ["A:E"] = null,
            ["A:L:0"] = "1", ["A:L:1"] = "two", ["A:L:2:K"] = "-3e2", ["A:M"] = null, ["B"] = "7",
        }, values);
        // Lookup ignores case.
        Assert.Equal("xé", values["a:s"]);
    }

    /// <summary>
    /// A:K and a:k are one key, so the later object's 2 replaces 1.
    /// </summary>
    [Fact]
    public void A_key_given_twice_keeps_the_last_value() =>
        Assert.Equal("2", Read("""{ "A": { "K": 1 }, "a": { "k": 2 } }""")["A:K"]);

    /// <summary>
    /// The first six cases fail to parse; the last three are valid JSON whose root is not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("   // only a comment", "not valid JSON")]
    [InlineData("{ \"A\": ", "not valid JSON")]
    [InlineData("{ \"A\": 1 } x", "not valid JSON")]
    [InlineData("{ \"A\": 1 } { }", "not valid JSON")]
    [InlineData("{ \"A\": tru }", "not valid JSON")]
    [InlineData("[ 1 ]", "the settings must be one JSON object")]
    [InlineData("42", "the settings must be one JSON object")]
    [InlineData("null", "the settings must be one JSON object")]
    public void A_file_that_is_not_one_json_object_is_refused_naming_the_file(string json, string reason)
    {
        var e = Assert.Throws<SettingsException>(() => Read(json));
        Assert.StartsWith(_path + ": ", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
