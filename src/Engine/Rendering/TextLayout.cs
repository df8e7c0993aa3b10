using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>Breaking a label's text into lines that fit a width, with the rich-text tags taken out.</summary>
internal static partial class TextLayout
{
    [GeneratedRegex(@"</?(b|i|color|size|material|quad)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex RichTag();

    public static string StripRichText(string text) => text.IndexOf('<') < 0 ? text : RichTag().Replace(text, string.Empty);

    /// <summary>Lines of the text; with <paramref name="wrap"/> a line breaks at its last space, or at any character when it has none (as Chinese text has none).</summary>
    public static List<string> Lines(string text, bool wrap, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in StripRichText(text).Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var rune in paragraph.EnumerateRunes())
            {
                var s = rune.ToString();
                if (line.Length > 0 && measure(line + s) > maxWidth)
                {
                    var current = line.ToString();
                    var space = current.LastIndexOf(' ');
                    if (space > 0 && !Rune.IsWhiteSpace(rune))
                    {
                        lines.Add(current[..space]);
                        line.Clear().Append(current[(space + 1)..]);
                    }
                    else
                    {
                        lines.Add(current);
                        line.Clear();
                    }
                    if (Rune.IsWhiteSpace(rune)) continue;
                }
                line.Append(s);
            }
            lines.Add(line.ToString());
        }
        return lines;
    }
}
