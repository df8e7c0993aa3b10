/*
 * Spells a run of digits as lower-case English words, which ReferenceText then looks up one by
 * one.
 */
namespace Platform.Plugins.Skegn.Recognition;

/// <summary>Digits as an English speaker reads them: "42" is "forty two"; a leading zero or a number over nine digits is read digit by digit.</summary>
public static class NumberWords
{
    private static readonly string[] s_ones =
    [
        "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten",
        "eleven", "twelve", "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen",
    ];

    /// <summary>
    /// Indexed by the tens digit; the two blanks only keep the positions, as Hundreds reads this
    /// from 20 up.
    /// </summary>
    private static readonly string[] s_tens = ["", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety"];

    public static string[] Spell(string digits)
    {
        // Needs ASCII digits, since each character indexes s_ones. "007" gives "zero zero seven".
        // Nine digits at most also keep int.Parse from overflowing.
        if (digits.Length > 9 || (digits.Length > 1 && digits[0] == '0'))
            return digits.Select(d => s_ones[d - '0']).ToArray();
        var n = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        if (n == 0) return ["zero"];
        var words = new List<string>();
        // 1002030 splits into groups 1, 2 and 30: "one million two thousand thirty". A zero group
        // is skipped along with its scale name.
        foreach (var (scale, name) in new[] { (1_000_000, "million"), (1_000, "thousand"), (1, "") })
        {
            var group = n / scale % 1000;
            if (group == 0) continue;
            Hundreds(group, words);
            if (name.Length > 0) words.Add(name);
        }
        return words.ToArray();
    }

    /// <summary>
    /// Expects 1 to 999 and appends without "and": 342 gives "three hundred forty two", 115 "one
    /// hundred fifteen".
    /// </summary>
    private static void Hundreds(int n, List<string> words)
    {
        if (n >= 100) { words.Add(s_ones[n / 100]); words.Add("hundred"); n %= 100; }
        if (n >= 20) { words.Add(s_tens[n / 10]); n %= 10; if (n > 0) words.Add(s_ones[n]); }
        else if (n > 0) words.Add(s_ones[n]);
    }
}
