using System.Text.RegularExpressions;

namespace Platform.Plugins.Skegn.Recognition;

/// <summary>A word of the reference text as written, with the phones it is scored against (none when it has no pronunciation).</summary>
public sealed record ReferenceWord(string Text, IReadOnlyList<string> Phones, bool FromDictionary);

/// <summary>
/// The reference text as the recogniser reads it: words are Latin runs (letters, digits, apostrophes) or single
/// CJK characters; each is looked up in lower case, numbers are spelled out in words first, and a word the
/// dictionary lacks is sounded out from its letters. A CJK character gets no phones: the US English model cannot score it.
/// </summary>
public static partial class ReferenceText
{
    [GeneratedRegex(@"\p{IsCJKUnifiedIdeographs}|[\p{L}\p{N}'-[\p{IsCJKUnifiedIdeographs}]]+")]
    private static partial Regex WordPattern();

    [GeneratedRegex(@"\p{N}+|[^\p{N}]+")]
    private static partial Regex DigitsOrLetters();

    public static IReadOnlyList<string> Words(string refText) =>
        WordPattern().Matches(refText).Select(m => m.Value).ToArray();

    public static IReadOnlyList<ReferenceWord> Read(string refText, Func<string, string[]?> dictionary) =>
        Words(refText).Select(w => Pronounce(w, dictionary)).ToArray();

    private static ReferenceWord Pronounce(string word, Func<string, string[]?> dictionary)
    {
        var key = word.ToLowerInvariant().Trim('\'');
        if (key.Length > 0 && dictionary(key) is { } whole) return new ReferenceWord(word, whole, true);
        var phones = new List<string>();
        var fromDictionary = true;
        foreach (Match part in DigitsOrLetters().Matches(key))
        {
            var spoken = char.IsAsciiDigit(part.Value[0]) && part.Value.All(char.IsAsciiDigit) ? NumberWords.Spell(part.Value) : [part.Value.Replace("'", "")];
            foreach (var w in spoken)
            {
                if (w.Length == 0) continue;
                if (dictionary(w) is { } known) { phones.AddRange(known); continue; }
                fromDictionary = false;
                phones.AddRange(LetterToSound.Phones(w));
            }
        }
        return new ReferenceWord(word, phones, fromDictionary && phones.Count > 0);
    }
}
