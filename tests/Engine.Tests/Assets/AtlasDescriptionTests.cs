/*
 * Checks how atlas JSON turns into a page list and sprites that refer to pages by index, and which
 * descriptions are refused. Both tests go through `AtlasDescription.Parse`; the text also proves
 * that comments and a trailing comma are accepted.
 */
using Engine;

namespace Engine.Tests.Assets;

public sealed class AtlasDescriptionTests
{
    [Fact]
    public void Whole_image_sprites_become_pages_after_the_listed_ones_once_each()
    {
        var d = AtlasDescription.Parse("""
            // two sprites of one page, two whole images, one of them used twice
            { "pages": ["p.png"], "sprites": [
              { "name": "a", "page": 0, "x": 1, "y": 2, "width": 3, "height": 4, "pivotX": 0 },
              { "name": "b", "image": "b.png", "x": 9 },
              { "name": "c", "image": "p.png" },
              { "name": "d", "image": "b.png" },
            ] }
            """);

        // "p.png" is already page 0, so sprite "c" reuses it; "b.png" is appended once as page 1
        // and shared by "b" and "d".
        Assert.Equal(["p.png", "b.png"], d.Pages);
        Assert.Equal([("a", 0), ("b", 1), ("c", 0), ("d", 1)], d.Sprites.Select(s => (s.Name, s.Page)));
        Assert.Equal((1f, 2f, 3f, 4f, 0f, 0.5f), (d.Sprites[0].X, d.Sprites[0].Y, d.Sprites[0].Width, d.Sprites[0].Height, d.Sprites[0].PivotX, d.Sprites[0].PivotY));
        // A whole-image sprite ignores its own rectangle: "b" gives x 9 but reads 0.
        Assert.Equal((0f, 0f), (d.Sprites[1].X, d.Sprites[1].Width));
    }

    [Theory]
    [InlineData("""{ "sprites": [ { "name": "a", "page": 0 } ] }""", "page 0, which the atlas does not list")]
    [InlineData("""{ "pages": ["p.png"], "sprites": [ { "page": 0 } ] }""", "has no name")]
    [InlineData("""{ "pages": ["p.png"], "sprite": [] }""", "sprite")]
    [InlineData("""{ "pages": ["p.png"], """, "")]
    [InlineData("null", "null")]
    public void A_description_that_cannot_be_an_atlas_says_why(string json, string reason) =>
        Assert.Contains(reason, Assert.Throws<FormatException>(() => AtlasDescription.Parse(json)).Message);
}
