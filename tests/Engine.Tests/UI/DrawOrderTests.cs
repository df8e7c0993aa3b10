using Engine.Desktop;

namespace Engine.Tests.UI;

/// <summary>The window's draw order: draws of one texture and clip come together only where nothing between them would then be painted over wrongly.</summary>
public sealed class DrawOrderTests
{
    private static readonly Rect Clip = new(0, 0, 50, 50);

    /// <summary>Draws as "name texture x y [clip]" (a 10x10 box at x, y), in frame order.</summary>
    public static TheoryData<string[], string> Cases => new()
    {
        // Apart: each texture's draws come together.
        { ["a 1 0 0", "b 2 20 0", "c 1 40 0", "d 2 60 0"], "a c b d" },
        // A draw over one of another texture stays above it, even when a draw of its own texture came before.
        { ["a 1 0 0", "b 2 5 5", "c 1 8 8"], "a b c" },
        // A draw over one of the same texture joins it, ahead of a draw of another texture elsewhere.
        { ["back 1 0 0", "icon 2 30 30", "front 1 5 5"], "back front icon" },
        // Boxes that only touch are kept in order.
        { ["a 1 0 0", "b 2 10 0", "c 1 20 0"], "a b c" },
        // Texture 0 (unknown) joins nothing it overlaps, even another 0.
        { ["a 0 0 0", "b 0 5 5", "c 1 40 0", "d 0 60 0"], "a d c b" },
        // A draw under another clip is its own group even with the same texture.
        { ["a 1 0 0", "b 1 5 5 clip", "c 1 6 6"], "a b c" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Draws_go_out_grouped_where_the_picture_allows(string[] draws, string expected)
    {
        var order = new DrawOrder();
        // The boxes' corners tell the draws apart.
        var names = new Dictionary<(float, float), string>();
        foreach (var d in draws)
        {
            var f = d.Split(' ');
            float x = float.Parse(f[2]), y = float.Parse(f[3]);
            names[(x, y)] = f[0];
            order.Add(new DrawOrder.Item { Texture = uint.Parse(f[1]), Left = x, Top = y, Right = x + 10, Bottom = y + 10 }, f.Length > 4 ? Clip : null);
        }

        var sorted = new List<string>();
        foreach (var item in order.Sorted()) sorted.Add(names[(item.Left, item.Top)]);

        Assert.Equal(expected, string.Join(' ', sorted));
    }
}
