using System.Globalization;

/// <summary>
/// A log file of one launch, named by the logger: the stem, the launch time as year-month-day-hour-minute-second
/// and, for a second launch in the same second, "_n" ("Logger2024-3-5-9-7-1_2.log"). Read by hand rather than
/// with a regular expression, whose engine would be loaded and built at every start for this one name.
/// </summary>
internal sealed class LaunchFile(string path, DateTime when, int number)
{
    public string Path { get; } = path;

    public DateTime When { get; } = when;

    public int Number { get; } = number;

    /// <summary>The newest launch first; of two in the same second, the later number first.</summary>
    public static readonly Comparison<LaunchFile> NewestFirst = (a, b) =>
        a.When != b.When ? b.When.CompareTo(a.When) : b.Number.CompareTo(a.Number);

    /// <summary>The launch that <paramref name="path"/>'s name tells, or null for a name of another form or an impossible time.</summary>
    public static LaunchFile? Parse(string path, string stem)
    {
        var name = System.IO.Path.GetFileName(path.AsSpan());
        if (!name.StartsWith(stem, StringComparison.Ordinal) || !name.EndsWith(".log", StringComparison.Ordinal)) return null;
        var rest = name[stem.Length..^".log".Length];
        var number = 1;
        var underscore = rest.IndexOf('_');
        if (underscore >= 0)
        {
            if (!TryNumber(rest[(underscore + 1)..], out number)) return null;
            rest = rest[..underscore];
        }
        Span<int> parts = stackalloc int[6];
        for (var i = 0; i < parts.Length; i++)
        {
            var end = i < parts.Length - 1 ? rest.IndexOf('-') : rest.Length;
            if (end < 0 || !TryNumber(rest[..end], out parts[i])) return null;
            rest = rest[Math.Min(end + 1, rest.Length)..];
        }
        try
        {
            return new LaunchFile(path, new DateTime(parts[0], parts[1], parts[2], parts[3], parts[4], parts[5]), number);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static bool TryNumber(ReadOnlySpan<char> digits, out int value)
    {
        value = 0;
        if (digits.IsEmpty) return false;
        foreach (var c in digits)
            if (!char.IsAsciiDigit(c)) return false;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
