/*
 * Pins down how JsonRecord maps objects to JSON: public instance fields take part, while
 * properties and static fields do not. Small nested classes supply an inherited field, collections
 * and a nested object. The tests go from object to text, from text to object and through both,
 * then feed in malformed text.
 */
namespace Engine.Tests.Storage;

public class JsonRecordTests
{
    public class BaseRecord
    {
        public int id = 7;
    }

    /// <summary>
    /// The initial values that are not null differ from the type defaults, so a kept initialiser
    /// can be told from a zeroed field.
    /// </summary>
    public sealed class Sample : BaseRecord
    {
        public string name = "n";
        public float score = 1.5f;
        public List<int>? list;
        public int[]? codes;
        public Dictionary<string, int>? map;
        public Inner? inner;
        public int Ignored { get; set; } = 9;
        public static int Shared = 3;
    }

    public sealed class Inner
    {
        public string tag = "";
        public IReadOnlyList<string>? words;
    }

    public sealed class Wrapper
    {
        public List<Inner> list = [];
    }

    [Fact]
    public void WritesFieldsOnlyBaseFirstInDeclarationOrderAndNullCollectionsAsEmpty()
    {
        var json = JsonRecord.ToJson(new Sample { inner = new Inner { tag = "t" } });
        // The inherited id leads, Ignored and Shared are absent, and the null list, codes, map and
        // words come out as [], [], {} and [].
        Assert.Equal("""{"id":7,"name":"n","score":1.5,"list":[],"codes":[],"map":{},"inner":{"tag":"t","words":[]}}""", json);
    }

    [Fact]
    public void MissingFieldsKeepTheirInitialisersAndUnknownFieldsAreIgnored()
    {
        var s = JsonRecord.FromJson<Sample>("""{"name":"x","extra":{"deep":[1,2]},"Ignored":100,"list":[4,5]}""");
        Assert.Equal(7, s.id);
        Assert.Equal("x", s.name);
        Assert.Equal(1.5f, s.score);
        Assert.Equal([4, 5], s.list);
        // The text has no codes, so the field stays null: null turns into an empty collection on
        // writing, not on reading.
        Assert.Null(s.codes);
        Assert.Equal(9, s.Ignored);
    }

    [Fact]
    public void RoundTripsAListWrapperThroughTheUntypedForm()
    {
        var original = new Wrapper { list = [new Inner { tag = "a", words = ["x", "y"] }, new Inner { tag = "中文" }] };
        var json = JsonRecord.ToJson(original);
        var back = (Wrapper)JsonRecord.FromJson(json, typeof(Wrapper));
        Assert.Equal(["a", "中文"], back.list.Select(i => i.tag));
        Assert.Equal(["x", "y"], back.list[0].words!);
        // Text is compared because the second Inner has null words, written as []. Whether they
        // come back null or empty, the second writing must match the first.
        Assert.Equal(json, JsonRecord.ToJson(back));
    }

    /// <summary>
    /// Valid JSON is not enough: "seven" is the wrong type for id, and a bare null holds no record.
    /// The trailing comma is refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("abc")]
    [InlineData("""{"id":}""")]
    [InlineData("""{"id":"seven"}""")]
    [InlineData("""{"id":1,}""")]
    [InlineData("null")]
    public void MalformedTextThrowsNamingTheRecord(string text)
    {
        var e = Assert.Throws<FormatException>(() => JsonRecord.FromJson<Sample>(text));
        Assert.Contains(nameof(Sample), e.Message);
    }
}
