/*
 * Judges byte samples twice: once by decoding them with FileSystem.DecodeText and parsing the
 * text, once by handing the same bytes to ContentAsset.Load as a file. The parse supplies the
 * expected verdict, so no sample states whether it is valid; the loader has to agree either way.
 * The samples are written to a temporary directory that Dispose deletes with its contents.
 */
using System.Text;
using System.Text.Json;
using BundleBuilder;
using Engine;

namespace Host.Tests.Bundles;

/// <summary>The builder's JSON check judges a file as the runtime's parse of its decoded text does.</summary>
public sealed class JsonCheckTests : IDisposable
{
    private readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("json-check-");

    public void Dispose() => _content.Delete(true);

    /// <summary>
    /// A new sample needs an arm here and an InlineData line with the same name; an unknown name
    /// throws. Bytes such as 0xFF are spliced in between literals because a u8 literal can hold
    /// only valid UTF-8.
    /// </summary>
    private static byte[] Bytes(string name) => name switch
    {
        "an object" => """{ "a": [1, 2.5, true, null, "x"] }"""u8.ToArray(),
        "a byte-order mark first" => [0xEF, 0xBB, 0xBF, .. """{ "a": 1 }"""u8],
        "comments and trailing commas" => "// rows\n{ \"a\": [1, 2, ], /* end */ }"u8.ToArray(),
        "invalid UTF-8 inside a string" => [.. "{ \"a\": \""u8, 0xFF, 0xC0, 0xA2, .. "\" }"u8],
        "a lone surrogate escaped" => """{ "a": "\uD800" }"""u8.ToArray(),
        "64 levels" => Encoding.ASCII.GetBytes(new string('[', 64) + new string(']', 64)),
        "65 levels" => Encoding.ASCII.GetBytes(new string('[', 65) + new string(']', 65)),
        "invalid UTF-8 outside strings" => [.. "{ \"a\": 1 "u8, 0xFF, .. "}"u8],
        "two values" => """{ "a": 1 } { "b": 2 }"""u8.ToArray(),
        "nothing" => [],
        "only spaces" => "  \n "u8.ToArray(),
        "cut" => """{ "a": [1, 2"""u8.ToArray(),
        "a byte-order mark alone" => [0xEF, 0xBB, 0xBF],
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("an object")]
    [InlineData("a byte-order mark first")]
    [InlineData("comments and trailing commas")]
    [InlineData("invalid UTF-8 inside a string")]
    [InlineData("a lone surrogate escaped")]
    [InlineData("64 levels")]
    [InlineData("65 levels")]
    [InlineData("invalid UTF-8 outside strings")]
    [InlineData("two values")]
    [InlineData("nothing")]
    [InlineData("only spaces")]
    [InlineData("cut")]
    [InlineData("a byte-order mark alone")]
    public void A_file_is_taken_exactly_when_its_decoded_text_parses(string name)
    {
        var bytes = Bytes(name);
        File.WriteAllBytes(Path.Combine(_content.FullName, "a.json"), bytes);
        string? refusal = null;
        try
        {
            // MaxDepth is not set, so the parser's default of 64 applies: the sample with 64
            // nested arrays parses and the one with 65 is refused.
            using var _ = JsonDocument.Parse(FileSystem.DecodeText(bytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            refusal = e.Message;
        }

        if (refusal is null)
        {
            // An accepted file must come through byte for byte, so a leading byte-order mark,
            // comments and invalid bytes inside strings stay in the payload.
            Assert.Equal(bytes, ContentAsset.Load(_content.FullName, "a.json", "Key12345").Payload);
        }
        else
        {
            var e = Assert.Throws<BuildException>(() => ContentAsset.Load(_content.FullName, "a.json", "Key12345"));
            // The parser's own message is part of the expected text, so the loader must fail at
            // the same place and for the same reason, not merely fail.
            Assert.Equal($"The asset 'a.json' is not valid JSON: {refusal}", e.Message);
        }
    }
}
