using System.Globalization;
using System.Text;
using Engine;
using LuaBinding;

/// <summary>Small helpers for scripts and the host: colours, URLs, Unix time, text width, random orders, JSON arrays.</summary>
[LuaExport]
public static class Utility
{
    /// <summary>What <see cref="ArrayToJson{T}"/> strips and <see cref="ArrayFromJson{T}"/> puts back: the record's opening up to its array.</summary>
    private const string ListPrefix = "{\"list\":";

    private static Dictionary<string, Color>? s_colorDic;

    /// <summary>The generator of the shuffles; scripts may replace it, with a seeded one for instance.</summary>
    public static System.Random s_random = new();

    /// <summary>The named colours; one shared map that callers may change.</summary>
    public static Dictionary<string, Color> ColorDic => s_colorDic ??= new Dictionary<string, Color>
    {
        ["gray"] = new(0.5f, 0.5f, 0.5f, 1f),
        ["yellow"] = new(1f, 235f / 255f, 4f / 255f, 1f),
        ["white"] = new(1f, 1f, 1f, 1f),
        ["green"] = new(0f, 1f, 0f, 1f),
        ["red"] = new(1f, 0f, 0f, 1f),
        ["blue"] = new(0f, 0f, 1f, 1f),
        ["pink"] = new(1f, 192f / 255f, 203f / 255f, 1f),
        ["black"] = new(0f, 0f, 0f, 1f),
        ["orange"] = new(1f, 165f / 255f, 0f, 1f),
        ["brown"] = new(165f / 255f, 42f / 255f, 42f / 255f, 1f),
    };

    /// <summary>RRGGBBAA in upper case; channels outside 0..1 count as 0 or 1, so the text is always eight digits.</summary>
    public static string ColorToHex(Color color) =>
        string.Concat(HexByte(color.R), HexByte(color.G), HexByte(color.B), HexByte(color.A));

    private static string HexByte(float channel) =>
        ((int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven)).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>The colour of an RRGGBBAA text; characters after the eighth are ignored.</summary>
    public static Color HexToColor(string hex) => new(
        ParseByte(hex, 0) / 255f, ParseByte(hex, 2) / 255f, ParseByte(hex, 4) / 255f, ParseByte(hex, 6) / 255f);

    private static byte ParseByte(string hex, int at) =>
        byte.Parse(hex.Substring(at, 2).Trim(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    /// <summary>The screen blend of two colours, 1 − (1 − p)(1 − q) per channel, opaque: it stays within 0..1.</summary>
    public static Color ColorMix(Color color, Color color_2) =>
        new(ScreenBlend(color.R, color_2.R), ScreenBlend(color.G, color_2.G), ScreenBlend(color.B, color_2.B), 1f);

    private static float ScreenBlend(float p, float q) => 1f - (1f - p) * (1f - q);

    public static string CombineUrl(string uri1, string uri2) => uri1.TrimEnd('/') + "/" + uri2.TrimStart('/');

    /// <summary>Whole seconds since the Unix epoch; a time not marked UTC counts as the device's local time.</summary>
    public static long GetUnixTimeSecond(DateTime time) => (ToUtc(time) - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond;

    private static DateTime ToUtc(DateTime time) => time.Kind == DateTimeKind.Utc
        ? time
        : TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(time, DateTimeKind.Unspecified), Time.Clock.LocalTimeZone);

    public static DateTime GetLocalTimeFromSecond(long time) => ToLocal(DateTime.UnixEpoch.AddTicks(time * TimeSpan.TicksPerSecond));

    public static DateTime GetLocalTimeFromMillisecond(long time) => ToLocal(DateTime.UnixEpoch.AddTicks(time * TimeSpan.TicksPerMillisecond));

    /// <summary>A UTC instant as the device's wall-clock time.</summary>
    internal static DateTime ToLocal(DateTime utc) => TimeZoneInfo.ConvertTimeFromUtc(utc, Time.Clock.LocalTimeZone);

    /// <summary>
    /// <paramref name="str"/> cut to a display width of about <paramref name="n"/>, Chinese characters
    /// counting two. Characters are taken whole, so a pair of UTF-16 units (an emoji) is never split.
    /// </summary>
    public static string StringLimit(string str, int n)
    {
        if (n >= Encoding.UTF8.GetByteCount(str)) return str;
        // Walks whole characters so a surrogate pair is never split, but cuts the input itself so an
        // unpaired surrogate stays as it was and the result is always a prefix.
        var end = 0;
        var width = 0;
        while (end < str.Length && width < n)
        {
            Rune.DecodeFromUtf16(str.AsSpan(end), out var rune, out var consumed);
            end += consumed;
            width += rune.Value is >= 0x4E00 and <= 0x9FA5 ? 2 : 1;
        }
        return str[..end];
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, negative when <paramref name="to"/> lies counter-clockwise; 0 for a zero vector.</summary>
    public static float VectorAngle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denominator < 1e-15f) return 0f;
        var cos = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        var angle = MathF.Acos(cos) * (180f / MathF.PI);
        return from.X * to.Y - from.Y * to.X > 0 ? -angle : angle;
    }

    public static ScreenOrientation ConvertDeviceOrientation(DeviceOrientation device) => device switch
    {
        DeviceOrientation.Portrait => ScreenOrientation.Portrait,
        DeviceOrientation.PortraitUpsideDown => ScreenOrientation.PortraitUpsideDown,
        DeviceOrientation.LandscapeLeft => ScreenOrientation.LandscapeLeft,
        DeviceOrientation.LandscapeRight => ScreenOrientation.LandscapeRight,
        _ => ScreenOrientation.Unknown,
    };

    public static void ClearChild(Transform t) => t.ClearAllChild();

    /// <summary><paramref name="n"/> distinct numbers below <paramref name="total"/> in random order, drawn with the engine's generator.</summary>
    public static List<int> GetRandomSequence(int total, int n)
    {
        if (n < 0 || n > total) throw new ArgumentOutOfRangeException(nameof(n), n, $"Cannot pick {n} distinct numbers below {total}.");
        var pool = new int[total];
        for (var i = 0; i < total; i++) pool[i] = i;
        var output = new List<int>(n);
        for (var j = 0; j < n; j++)
        {
            var k = GameRandom.Range(0, total - j);
            output.Add(pool[k]);
            pool[k] = pool[total - j - 1];
        }
        return output;
    }

    public static List<T>? RandomSortList<T>(List<T>? list)
    {
        if (list is null) return null;
        List<T> result = [];
        // Ten runs, the last one kept: how many numbers a sort draws from the shared generator is part of what a seeded script sees.
        for (var run = 0; run < 10; run++) result = RandomSortListInternal(list)!;
        return result;
    }

    public static T[]? RandomSortList<T>(T[]? array) => array is null ? null : RandomSortList(new List<T>(array))!.ToArray();

    /// <summary>One shuffle of a copy: each item inserted at a random place of the result so far.</summary>
    public static List<T>? RandomSortListInternal<T>(List<T>? list)
    {
        if (list is null) return null;
        var result = new List<T>(list.Count);
        foreach (var item in list) result.Insert(s_random.Next(result.Count + 1), item);
        return result;
    }

    /// <summary>
    /// <paramref name="count"/> items, the items of <paramref name="value"/> among them, shuffled: the
    /// rest are the first items of <paramref name="randomList"/> not already taken.
    /// </summary>
    public static List<T>? RandomCombine<T>(List<T> value, List<T> randomList, int count)
    {
        var copy = new List<T>(randomList);
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < value.Count; i++)
        {
            // Only the part not yet placed is searched, so a value given twice keeps both copies.
            var at = copy.FindIndex(i, item => comparer.Equals(item, value[i]));
            if (at >= 0) copy.RemoveAt(at);
            copy.Insert(i, value[i]);
        }
        return RandomSortList(copy.GetRange(0, count));
    }

    public static List<T>? RandomCombine<T>(T value, List<T> randomList, int count) => RandomCombine([value], randomList, count);

    /// <summary>The JSON array text of the list; a null list gives [].</summary>
    public static string ArrayToJson<T>(List<T>? list)
    {
        var json = JsonRecord.ToJson(new ArrayJsonDataModel<T> { list = list });
        return json.Substring(ListPrefix.Length, json.Length - ListPrefix.Length - 1);
    }

    public static List<T>? ArrayFromJson<T>(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        return JsonRecord.FromJson<ArrayJsonDataModel<T>>(ListPrefix + json + "}").list;
    }
}
