/*
 * Turns a spelling into phones by scanning it from left to right against an ordered rule table.
 * ReferenceText calls it for a spoken part that its dictionary does not have, and adds the phones
 * to those of the whole word. The result is empty when no letter matches a rule.
 */
namespace Platform.Plugins.Skegn.Recognition;

/// <summary>
/// A rough English reading of letters, for a reference word the dictionary lacks: common spellings first
/// (longest match), a doubled letter read once, a final silent "e" dropped. Letters it does not know are skipped.
/// </summary>
public static class LetterToSound
{
    /// <summary>
    /// The first match wins, so a longer spelling must stand before its own prefixes: with "t"
    /// ahead of "tch", "catch" would never reach the "tch" rule. Phones must be names from
    /// Recogniser.Phones.
    /// </summary>
    private static readonly (string Spelling, string[] Phones)[] s_rules =
    [
        ("tch", ["CH"]), ("igh", ["AY"]), ("sch", ["S", "K"]),
        ("th", ["TH"]), ("sh", ["SH"]), ("ch", ["CH"]), ("ph", ["F"]), ("wh", ["W"]), ("ck", ["K"]), ("ng", ["NG"]),
        ("qu", ["K", "W"]), ("ee", ["IY"]), ("ea", ["IY"]), ("oo", ["UW"]), ("ou", ["AW"]), ("ow", ["OW"]), ("oi", ["OY"]),
        ("oy", ["OY"]), ("ai", ["EY"]), ("ay", ["EY"]), ("au", ["AO"]), ("aw", ["AO"]), ("er", ["ER"]), ("ir", ["ER"]),
        ("ur", ["ER"]), ("ar", ["AA", "R"]), ("or", ["AO", "R"]),
        ("a", ["AE"]), ("b", ["B"]), ("c", ["K"]), ("d", ["D"]), ("e", ["EH"]), ("f", ["F"]), ("g", ["G"]), ("h", ["HH"]),
        ("i", ["IH"]), ("j", ["JH"]), ("k", ["K"]), ("l", ["L"]), ("m", ["M"]), ("n", ["N"]), ("o", ["AA"]), ("p", ["P"]),
        ("q", ["K"]), ("r", ["R"]), ("s", ["S"]), ("t", ["T"]), ("u", ["AH"]), ("v", ["V"]), ("w", ["W"]), ("x", ["K", "S"]),
        ("y", ["IY"]), ("z", ["Z"]),
    ];

    public static IReadOnlyList<string> Phones(string word)
    {
        var letters = word.ToLowerInvariant();
        // "make" becomes "mak", while "be" is too short and "tree" has a vowel before its last
        // "e", so both keep it.
        if (letters.Length > 2 && letters[^1] == 'e' && !"aeiou".Contains(letters[^2])) letters = letters[..^1];
        var phones = new List<string>();
        for (var i = 0; i < letters.Length;)
        {
            // Looks at the previous letter even if a longer rule consumed it: "hello" gives HH EH
            // L AA.
            if (i > 0 && letters[i] == letters[i - 1] && !"aeiou".Contains(letters[i])) { i++; continue; }
            // Near the end of the word the shorter remainder simply fails to match; with no match
            // the default tuple has a null Spelling.
            var rule = s_rules.FirstOrDefault(r => string.CompareOrdinal(letters, i, r.Spelling, 0, r.Spelling.Length) == 0);
            if (rule.Spelling is null) { i++; continue; }
            // A leading "y" is a consonant: "yes" gives Y EH S, but "happy" ends in IY.
            phones.AddRange(i == 0 && rule.Spelling == "y" ? ["Y"] : rule.Phones);
            i += rule.Spelling.Length;
        }
        return phones;
    }
}
