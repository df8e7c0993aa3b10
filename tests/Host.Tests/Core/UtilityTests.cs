/*
 * Pins down the edge behaviour of the static Utility helpers: colours, URLs, text width, angles,
 * Unix time, random picks and JSON arrays. Most tests feed a table of inputs to one helper and
 * compare the result directly. The harness supplies the device zone that the time helpers read.
 * Tests of random helpers seed a generator first, GameRandom for sequences and Utility.s_random
 * for sorting and combining, and compare sorted results so that the order drawn does not matter.
 */
using Engine;
using Host.Tests.TestSupport;

namespace Host.Tests.Core;

public sealed class UtilityTests : IDisposable
{
    private readonly HostHarness _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("white", "FFFFFFFF")]
    [InlineData("gray", "808080FF")]
    [InlineData("black", "000000FF")]
    [InlineData("brown", "A52A2AFF")]
    public void Named_colours_to_hex(string name, string hex) => Assert.Equal(hex, Utility.ColorToHex(Utility.ColorDic[name]));

    [Fact]
    public void Colour_table_is_one_shared_map_in_order()
    {
        // Two reads must give the same object, so the table is not rebuilt on access. The next
        // check compares the keys as a sequence, so moving an entry fails it.
        Assert.Same(Utility.ColorDic, Utility.ColorDic);
        Assert.Equal(["gray", "yellow", "white", "green", "red", "blue", "pink", "black", "orange", "brown"], Utility.ColorDic.Keys);
    }

    [Fact]
    public void Hex_of_channels_outside_the_range_stays_eight_digits()
    {
        // Channels are clamped to 0..1 before formatting: 1.7 and 3 become FF, -0.2 becomes 00.
        // Unclamped values could need more than two digits each.
        Assert.Equal("FF0000FF", Utility.ColorToHex(new Color(1.7f, -0.2f, 0f, 3f)));
    }

    /// <summary>
    /// Two characters are read per channel, alpha last: 80 is 128, hence 128/255. Lower case is
    /// accepted, text after the eighth character is ignored, and a pair with a leading space such
    /// as " 1" parses as 1.
    /// </summary>
    [Theory]
    [InlineData("FF000080", 1f, 0f, 0f, 128f / 255f)]
    [InlineData("00ff00FFtrailing", 0f, 1f, 0f, 1f)]
    [InlineData(" 1 2 3 4", 1f / 255f, 2f / 255f, 3f / 255f, 4f / 255f)]
    public void Hex_to_colour(string hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Utility.HexToColor(hex));

    /// <summary>
    /// Six digits leave no alpha pair, a leading # shifts the pairs so that the first is "#F", and
    /// G is no hex digit. The exception type is left open.
    /// </summary>
    [Theory]
    [InlineData("FF0000")]
    [InlineData("#FF0000FF")]
    [InlineData("GG0000FF")]
    public void Hex_to_colour_fails_on_bad_text(string hex) =>
        Assert.ThrowsAny<Exception>(() => Utility.HexToColor(hex));

    /// <summary>
    /// Screen blend per channel is 1 - (1 - p)(1 - q). In the last row 0.5 with 0.5 gives 0.75, 0.5
    /// with 0 gives 0.5, and 0.5 with 1 gives 1.
    /// </summary>
    public static TheoryData<Color, Color, Color> MixCases => new()
    {
        { Color.Red, Color.Blue, new Color(1, 0, 1) },
        { Color.Black, Color.Black, new Color(0, 0, 0) },
        { Color.White, Color.White, new Color(1, 1, 1) },
        { new Color(0.5f, 0.5f, 0.5f, 0.2f), new Color(0.5f, 0f, 1f, 0.2f), new Color(0.75f, 0.5f, 1f) },
    };

    [Theory]
    [MemberData(nameof(MixCases))]
    public void Colour_mix_is_a_screen_blend_within_range(Color p, Color q, Color expected) =>
        Assert.Equal(expected, Utility.ColorMix(p, q));

    /// <summary>
    /// Slashes are trimmed only where the parts meet, so the double slash after http: survives. An
    /// empty first part still gets the joining slash.
    /// </summary>
    [Theory]
    [InlineData("a/b//", "//c", "a/b/c")]
    [InlineData("", "c", "/c")]
    [InlineData("http://h/x/", "v.all", "http://h/x/v.all")]
    public void Urls_join_with_one_slash(string a, string b, string joined) => Assert.Equal(joined, Utility.CombineUrl(a, b));

    /// <summary>
    /// The common ideographs count as two columns, and the character that reaches or crosses the
    /// limit is kept: with limit 5, two make 4, the third makes 6 and ends the text. U+9FA6 counts
    /// as one, so limit 2 keeps two of them. A surrogate pair is not split, and a limit of zero or
    /// less gives empty text.
    /// </summary>
    [Theory]
    [InlineData("abc", 3, "abc")]
    [InlineData("一二三四五", 5, "一二三")]
    [InlineData("abc", 0, "")]
    [InlineData("abc", -1, "")]
    [InlineData("\u9FA6\u9FA6\u9FA6", 2, "\u9FA6\u9FA6")]
    [InlineData("a😀b", 2, "a😀")]
    public void String_limit_cuts_by_display_width(string text, int n, string cut) => Assert.Equal(cut, Utility.StringLimit(text, n));

    [Fact]
    public void String_limit_keeps_an_unpaired_surrogate_as_it_is()
    {
        // Built here: the test runner's case names do not carry unpaired surrogates intact.
        Assert.Equal("\uD800a", Utility.StringLimit("\uD800abc", 2));
        // A lone surrogate takes one column, so a, b and the surrogate fill the limit of 3 and c
        // is cut.
        Assert.Equal("ab\uDC00", Utility.StringLimit("ab\uDC00c", 3));
    }

    /// <summary>
    /// Turning from +x to +y is negative and the reverse positive; opposite vectors give +180. A
    /// zero vector has no direction and must give 0, not NaN. The comparison is to three decimals.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, -90)]
    [InlineData(0, 1, 1, 0, 90)]
    [InlineData(1, 0, -1, 0, 180)]
    [InlineData(0, 0, 1, 0, 0)]
    public void Vector_angle_is_signed(float fx, float fy, float tx, float ty, float degrees) =>
        Assert.Equal(degrees, Utility.VectorAngle(new Vector2(fx, fy), new Vector2(tx, ty)), 3);

    [Theory]
    [InlineData(DeviceOrientation.Portrait, ScreenOrientation.Portrait)]
    [InlineData(DeviceOrientation.LandscapeRight, ScreenOrientation.LandscapeRight)]
    [InlineData(DeviceOrientation.FaceUp, ScreenOrientation.Unknown)]
    [InlineData(DeviceOrientation.FaceDown, ScreenOrientation.Unknown)]
    public void Device_orientation_to_screen(DeviceOrientation device, ScreenOrientation screen) =>
        Assert.Equal(screen, Utility.ConvertDeviceOrientation(device));

    /// <summary>
    /// The text only labels the case; the zone is what the test uses.
    /// </summary>
    public static TheoryData<string, TimeZoneInfo> Zones => new()
    {
        { "UTC+8", FakeClock.FixedZone(8) },
        { "summer time", FakeClock.DaylightZone() },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void Unix_time_in_the_device_zone(string what, TimeZoneInfo zone)
    {
        _host.Clock.Zone = zone;

        Assert.Equal(0, Utility.GetUnixTimeSecond(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        // The 900 milliseconds are dropped, not rounded up.
        Assert.Equal(1, Utility.GetUnixTimeSecond(new DateTime(1970, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc)));

        // Summer in the daylight zone, so its offset is two hours there.
        var utc = new DateTime(2024, 7, 1, 12, 0, 0, DateTimeKind.Utc);
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        // ConvertTimeFromUtc marks its result Local when the zone is the machine's own. Forcing
        // Unspecified makes the helper read the value in the harness's zone on any machine.
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        var seconds = Utility.GetUnixTimeSecond(utc);
        Assert.True(seconds == Utility.GetUnixTimeSecond(unspecified), what);
        Assert.Equal(local, Utility.GetLocalTimeFromSecond(seconds));
        // The millisecond variant keeps the fraction that the second variant has no room for.
        Assert.Equal(local.AddMilliseconds(250), Utility.GetLocalTimeFromMillisecond(seconds * 1000 + 250));
        Assert.Equal(seconds, Utility.GetUnixTimeSecond(Utility.GetLocalTimeFromSecond(seconds)));
    }

    [Fact]
    public void Random_sequence_is_a_permutation_from_the_engine_generator()
    {
        // Reseeding with the same number before the second call must repeat the draw, which shows
        // that the sequence comes from GameRandom.
        GameRandom.Seed(7);
        var first = Utility.GetRandomSequence(5, 5);
        GameRandom.Seed(7);
        var again = Utility.GetRandomSequence(5, 5);

        Assert.Equal([0, 1, 2, 3, 4], first.Order());
        Assert.Equal(first, again);
        Assert.Empty(Utility.GetRandomSequence(5, 0));
        // Six distinct numbers cannot be drawn from five, so the call throws instead of repeating
        // one.
        Assert.ThrowsAny<ArgumentException>(() => Utility.GetRandomSequence(5, 6));
    }

    [Fact]
    public void Random_sort_keeps_the_items_and_null()
    {
        Utility.s_random = new System.Random(3);
        var input = new List<int> { 1, 2, 3, 4, 5, 6 };

        Assert.Equal(input, Utility.RandomSortList(input)!.Order());
        // The input keeps its order, so the shuffle works on a separate list.
        Assert.Equal([1, 2, 3, 4, 5, 6], input);
        Assert.Equal(new[] { 1, 2, 3 }, Utility.RandomSortList(new[] { 3, 1, 2 })!.Order());
        // The casts choose between the list and array overloads, since a bare null fits both.
        Assert.Null(Utility.RandomSortList((List<int>?)null));
        Assert.Null(Utility.RandomSortList((int[]?)null));
    }

    /// <summary>
    /// The given values are kept, duplicates included, and the rest is filled from the list up to
    /// count: two x leave room for one filler. In the first row x is not added again from the list.
    /// Expected items are in alphabetical order because the result is sorted before comparing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "x" }, new[] { "a", "x", "b", "c" }, 3, new[] { "a", "b", "x" })]
    [InlineData(new[] { "x", "x" }, new[] { "a", "x", "b" }, 3, new[] { "a", "x", "x" })]
    [InlineData(new[] { "p", "q" }, new string[0], 2, new[] { "p", "q" })]
    public void Random_combine_leads_with_the_values(string[] value, string[] randomList, int count, string[] items)
    {
        Utility.s_random = new System.Random(5);

        var combined = Utility.RandomCombine(value.ToList(), randomList.ToList(), count)!;

        Assert.Equal(items, combined.Order());
    }

    public sealed class Entry
    {
        public string name = "";
        public int score;
    }

    [Fact]
    public void Json_arrays_round_trip()
    {
        // Empty or null text gives null, while the text [] gives an empty list. Writing is not
        // symmetric: a null list also becomes [].
        Assert.Null(Utility.ArrayFromJson<Entry>(""));
        Assert.Null(Utility.ArrayFromJson<Entry>(null));
        Assert.Equal("[]", Utility.ArrayToJson(new List<Entry>()));
        Assert.Equal("[]", Utility.ArrayToJson<Entry>(null));
        Assert.Empty(Utility.ArrayFromJson<Entry>("[]")!);

        // The quotes and the Chinese text exercise escaping. Entry has no value equality, so the
        // lists are compared as tuples of its fields.
        var list = new List<Entry> { new() { name = "say \"你好\"", score = 3 }, new() { name = "b", score = -1 } };
        var json = Utility.ArrayToJson(list);
        Assert.StartsWith("[", json);
        Assert.EndsWith("]", json);

        var back = Utility.ArrayFromJson<Entry>(json)!;
        Assert.Equal(list.Select(e => (e.name, e.score)), back.Select(e => (e.name, e.score)));
        Assert.Throws<FormatException>(() => Utility.ArrayFromJson<Entry>("[{"));
    }
}
