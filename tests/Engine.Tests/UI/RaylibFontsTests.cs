/*
 * Opens a real window and checks, for a range of text sizes, that the atlas has the expected pixel
 * size and that its glyphs have a picture.
 */
using Engine.Desktop;
using TestKit;

namespace Engine.Tests.UI;

/// <summary>The window's font atlases: one per size text is shown at, holding every glyph asked for.</summary>
public sealed class RaylibFontsTests
{
    private const string Texts = "Halvic 英语欢迎！今天学点什么？说一说关于听声音加载一下返回关闭 Close";

    [DisplayFact]
    public unsafe void Every_glyph_asked_for_is_in_an_atlas_of_the_size_it_is_drawn_at()
    {
        using var window = RaylibWindow.Open(200, 200, "font atlases");
        // Declared after the window, so it is disposed before it.
        using var fonts = new RaylibFonts();
        var font = new Font("wqy", Font.DefaultPath);
        var missing = new List<string>();

        foreach (var size in new[] { 6f, 8.25f, 11f, 16.5f, 22f, 33f, 44f, 66f })
        {
            // The text is requested before the atlas is fetched.
            fonts.Want(font, size, Texts);
            var atlas = fonts.Get(font, size);

            Assert.Equal(RaylibFonts.PixelSize(size), atlas.BaseSize);
            // A space has nothing to draw, so its empty rectangle is allowed.
            for (var i = 0; i < atlas.GlyphCount; i++)
                if (atlas.Glyphs[i].Value != ' ' && atlas.Recs[i].Width == 0) missing.Add($"U+{atlas.Glyphs[i].Value:X4} at {size}");
        }

        Assert.Empty(missing);
    }
}
