/*
 * Checks that the layout reader agrees with the JSON that JsonRecord writes. Round trips compare
 * the text written before and after reading, which covers all serialised members at once. Other
 * cases feed unknown, missing or wrongly shaped members, and AssertFails decides what counts as a
 * proper failure.
 */
using System.Text.Json;

namespace Engine.Tests.Bundles;

public sealed class LayoutJsonTests
{
    [Fact]
    public void Layouts_read_back_as_the_records_wrote_them()
    {
        var sprite = new SpriteLayout { X = 2, Y = 3.5f, Width = 40, Height = 20, PivotX = 0, PivotY = 1 };
        // 5,000,000,000 does not fit in 32 bits, the name needs escaping and holds non-ASCII text,
        // and "dot" leaves the rest at defaults.
        var atlas = new AtlasLayout
        {
            Pages = [1234, 5_000_000_000],
            Sprites = [new AtlasSpriteLayout { Name = "叶子 \"leaf\"", Page = 1, X = 1, Y = 2, Width = 3, Height = 4, PivotX = 0.25f }, new AtlasSpriteLayout { Name = "dot" }],
        };

        Assert.Equal(JsonRecord.ToJson(sprite), JsonRecord.ToJson(LayoutJson.Sprite(JsonRecord.ToJson(sprite))));
        Assert.Equal(JsonRecord.ToJson(atlas), JsonRecord.ToJson(LayoutJson.Atlas(JsonRecord.ToJson(atlas))));
    }

    [Fact]
    public void Members_a_layout_lacks_are_skipped_and_missing_ones_keep_their_defaults()
    {
        // X must be 7: the 9 is nested in a skipped member, and the 8 belongs to a lower-case
        // name, which does not match.
        var sprite = LayoutJson.Sprite("""{ "Extra": { "a": [1, { "X": 9 }] }, "X": 7, "x": 8 }""");
        var atlas = LayoutJson.Atlas("""{ "Sprites": [ { "Name": "a", "Note": null } ], "More": [] }""");

        Assert.Equal((7f, 0f, 0.5f, 0.5f), (sprite.X, sprite.Width, sprite.PivotX, sprite.PivotY));
        Assert.Empty(atlas.Pages);
        Assert.Equal(("a", 0, 0.5f), (atlas.Sprites.Single().Name, atlas.Sprites.Single().Page, atlas.Sprites.Single().PivotY));
    }

    public static TheoryData<string> BadSprites => new()
    {
        "null",
        "[]",
        """{ "X": "1" }""",
        """{ "X": null }""",
        """{ "X": 1 } { }""",
        """{ "X": 1 """,
        "",
    };

    public static TheoryData<string> BadAtlases => new()
    {
        """{ "Pages": [1.5] }""",
        """{ "Pages": [-1e30] }""",
        """{ "Pages": null }""",
        """{ "Sprites": [ { "Page": "0" } ] }""",
        """{ "Sprites": [ { "Name": 3 } ] }""",
        """{ "Sprites": [ 1 ] }""",
        """{ "Sprites": {} }""",
    };

    [Theory]
    [MemberData(nameof(BadSprites))]
    public void A_sprite_layout_of_another_shape_fails_with_the_reason(string json) => AssertFails(() => LayoutJson.Sprite(json));

    [Theory]
    [MemberData(nameof(BadAtlases))]
    public void An_atlas_layout_of_another_shape_fails_with_the_reason(string json) => AssertFails(() => LayoutJson.Atlas(json));

    private static void AssertFails(Action read)
    {
        // Record.Exception gives null when nothing is thrown; the type test then fails with "no
        // exception", so the message check below never meets null.
        var e = Record.Exception(read);
        Assert.True(e is FormatException or JsonException, e?.GetType().Name ?? "no exception");
        Assert.NotEmpty(e!.Message);
    }
}
