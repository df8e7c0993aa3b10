/*
 * Serialises the same layout with the engine's JsonRecord and the builder's AtlasLayoutJson and
 * requires identical text.
 */
using BundleBuilder;
using Engine;

namespace Host.Tests.Bundles;

/// <summary>The builder writes an atlas's layout with the very bytes the engine's record JSON gives it.</summary>
public sealed class AtlasLayoutJsonTests
{
    public static TheoryData<string> Layouts() => ["empty", "varied"];

    /// <summary>
    /// Builds a new object on each call. The varied layout covers quotes, a backslash, non-ASCII
    /// text, an empty name, a number beyond 32 bits, a tiny fraction and sprite fields left at
    /// their defaults.
    /// </summary>
    private static AtlasLayout Layout(string which) => which switch
    {
        "empty" => new AtlasLayout(),
        _ => new AtlasLayout
        {
            Pages = [1, 5_000_000_000, 0],
            Sprites =
            [
                new AtlasSpriteLayout { Name = "叶子 \"leaf\"\\<b>", Page = 2, X = 0.1f, Y = -3, Width = 4096, Height = 1e-7f, PivotX = 1f / 3, PivotY = 0 },
                new AtlasSpriteLayout { Name = "", X = 12, Y = 34, Width = 16, Height = 16 },
            ],
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_layout_is_written_as_the_engine_writes_it(string which) =>
        Assert.Equal(JsonRecord.ToJson(Layout(which)), AtlasLayoutJson.Write(Layout(which)));
}
