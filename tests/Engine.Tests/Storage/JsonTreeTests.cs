/*
 * Feeds each text to both System.Text.Json and JsonTree and compares the outcomes, so the
 * framework supplies the expected result and none is written by hand. Further tests cover what
 * JsonTree does in its own way: the wording and position in its errors, bytes that are not UTF-8,
 * and names given twice in one object.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Tests.Storage;

/// <summary>The JSON tree takes exactly the texts the framework's reader takes (with comments and trailing commas) and reads them alike.</summary>
public sealed class JsonTreeTests
{
    /// <summary>
    /// By default the framework refuses comments and trailing commas, so both options are needed to
    /// match what JsonTree takes.
    /// </summary>
    private static readonly JsonDocumentOptions s_framework = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Rows do not say whether they are valid; the framework decides that. The two bracket rows
    /// straddle its default depth limit of 64: 64 levels parse and 65 are refused.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        """{ "a": [1, -2.5e3, 0, 0.25, true, false, null, "x"], "b": {} , "c": [] }""",
        "\uFEFF{ \"a\": 1 }",
        "// rows\n{ \"a\": [1, 2, ], /* end */ \"b\": 3, }",
        "/* a */ 7 // b",
        """ "\" \\ \/ \b \f \n \r \t \u00e9 \uD83D\uDE00 é" """,
        """["line\u2028", "\u0000", "tab	"]""",
        new string('[', 64) + new string(']', 64),
        new string('[', 65) + new string(']', 65),
        "",
        "  \n ",
        "/* not closed",
        """{ "a": 1 } { "b": 2 }""",
        """{ "a": [1, 2""",
        """{ "a" 1 }""",
        """{ "a": 1 "b": 2 }""",
        """{ , }""",
        """[ , 1 ]""",
        """[ 1, , ]""",
        """[ 01 ]""",
        """[ 1. ]""",
        """[ .5 ]""",
        """[ -  1 ]""",
        """[ 1e ]""",
        """[ +1 ]""",
        """[ tru ]""",
        """[ nul ]""",
        """[ truex ]""",
        """[ 'a' ]""",
        """{ a: 1 }""",
        """[ "\x" ]""",
        """[ "\u12" ]""",
        """[ "not closed ]""",
        "[ \"a\nb\" ]",
        """[ NaN ]""",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_is_taken_and_read_as_the_framework_reads_it(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        string? expected;
        // JsonNode.Parse returns a null reference for the JSON literal null, so that case is
        // turned into text. This leaves a null expected to mean only that the text was refused.
        try { expected = JsonNode.Parse(utf8, documentOptions: s_framework)?.ToJsonString() ?? "null"; }
        catch (JsonException) { expected = null; }

        // Assert.Throws wants the exact type, so JsonTree must throw JsonException itself and not
        // a class derived from it.
        if (expected is null) Assert.Throws<JsonException>(() => JsonTree.Parse(utf8));
        else Assert.Equal(expected, JsonTree.Parse(utf8).ToString());
    }

    [Theory]
    [InlineData("""[ "\uD800" ]""", "half a surrogate pair")]
    [InlineData("""[ "\uDC00\uD800" ]""", "half a surrogate pair")]
    [InlineData("{ \"a\": 1,\n  \"b\" 2 }", "line 2, column 7")]
    public void A_fault_says_what_and_where(string text, string reason)
    {
        var e = Assert.Throws<JsonException>(() => JsonTree.Parse(Encoding.UTF8.GetBytes(text)));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Raw bytes are spliced in because 0xFF and 0xC0 never occur in UTF-8, so encoding a string
    /// could not produce them.
    /// </summary>
    [Fact]
    public void A_string_that_is_not_utf8_is_refused() =>
        Assert.Throws<JsonException>(() => JsonTree.Parse([.. "[\""u8, 0xFF, 0xC0, .. "\"]"u8]));

    [Fact]
    public void Members_keep_their_order_and_a_name_given_twice_fails_a_lookup()
    {
        var tree = JsonTree.Parse("""{ "b": 1, "a": null, "b": 2 }"""u8);

        Assert.Equal(["b", "a", "b"], tree.Members.Select(m => m.Key));
        Assert.Equal(JsonValueKind.Null, tree.Members[1].Value.Kind);
        // The lookup asks for 'a', given once, yet fails over 'b': a repeated name spoils lookups
        // in the whole object, while parsing and Members still work.
        var e = Assert.Throws<InvalidOperationException>(() => tree["a"]);
        Assert.Contains("'b' is given twice", e.Message);
        // The indexer gives a null reference for a JSON null, whereas Members above holds a node
        // of kind Null.
        Assert.Null(JsonTree.Parse("""{ "a": null }"""u8)["a"]);
    }
}
