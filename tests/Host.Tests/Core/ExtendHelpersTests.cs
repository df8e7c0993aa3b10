/*
 * Checks the small extension helpers for scene objects, dictionaries, binary writers, transforms,
 * stream copying, shuffling and textures. Most tests call a helper and compare its exact result,
 * be it bytes, order or object identity. The shuffle tests replace the static
 * ExtendUtility.RandomBytes with a scripted source, so Dispose has to put a real one back. The
 * texture test also needs the harness for its folders and its captured log.
 */
using Engine;
using Host.Tests.TestSupport;

namespace Host.Tests.Core;

public sealed class ExtendHelpersTests : IDisposable
{
    public sealed class Gadget : Behaviour
    {
    }

    private readonly HostHarness _host = new();

    public void Dispose()
    {
        // The delegate is static and outlives the test; left scripted, it would feed later
        // shuffles from a used-up queue.
        ExtendUtility.RandomBytes = System.Security.Cryptography.RandomNumberGenerator.Fill;
        _host.Dispose();
    }

    [Fact]
    public void Get_or_add_adds_one_component_only()
    {
        var go = new SceneObject("go");
        var first = go.GetOrAddComponent(typeof(Gadget));
        var second = ExtendSceneObject.GetOrAddComponent<Gadget>(go);
        var third = ExtendComponent.GetOrAddComponent(second, typeof(Gadget));

        Assert.Same(first, second);
        Assert.Same(first, third);
        Assert.Single(go.GetComponents<Gadget>());
    }

    [Fact]
    public void Dictionary_edits_chain_and_keep_or_replace()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };

        // Called by class name because Dictionary has its own TryAdd, which would win as an
        // instance method and return a bool instead of the dictionary.
        Assert.Same(d, ExtendDictionary.TryAdd(d, "a", 2));
        Assert.Equal(1, d["a"]);
        Assert.Same(d, d.AddOrReplace("a", 3).AddOrReplace("b", 4));
        Assert.Equal(3, d["a"]);
        Assert.Equal(4, d["b"]);
    }

    /// <summary>
    /// The text length is a 7-bit encoded prefix: 200 is 0xC8, so the low seven bits with the
    /// continue bit give C8, then 01. Decimal -1.5 is stored as 15 with scale 1: low, middle and
    /// high words, then flags 0x80010000, each little-endian.
    /// </summary>
    public static TheoryData<string, Action<BinaryWriter>, string> WriteCases => new()
    {
        { "empty text", w => w.Write_String(""), "00" },
        { "200-byte text", w => w.Write_String(new string('x', 200)), "C801" + string.Concat(Enumerable.Repeat("78", 200)) },
        { "decimal -1.5", w => w.Write_Decimal(-1.5m), "0F000000" + "00000000" + "00000000" + "00000180" },
        { "int32", w => w.Write_Int32(-2), "FEFFFFFF" },
        { "uint16", w => w.Write_UInt16(0x1234), "3412" },
        { "sbyte", w => w.Write_SByte(-1), "FF" },
        { "double", w => w.Write_Double(1.0), "000000000000F03F" },
        { "single", w => w.Write_Single(1.0f), "0000803F" },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public void Binary_writes_are_little_endian_without_tags(string what, Action<BinaryWriter> write, string hex)
    {
        var stream = new MemoryStream();
        // Disposing the writer flushes it and closes the stream; MemoryStream.ToArray still works
        // after that.
        using (var writer = new BinaryWriter(stream)) write(writer);
        Assert.True(Convert.ToHexString(stream.ToArray()) == hex, what);
    }

    [Fact]
    public void Transform_helpers()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        a.Transform.Position = new Vector3(10, 0, 0);
        // World x 12 under A at x 10, with B at no offset, must come out as local x 2.
        c.Transform.SetP_x(12);
        c.Transform.SetLP_y(5);

        Assert.Equal("A/B/C", c.Transform.GetFullHierarchy());
        Assert.Equal("A", a.Transform.GetFullHierarchy());
        Assert.Equal(new Vector3(2, 5, 0), c.Transform.LocalPosition);

        c.Transform.LocalScale = new Vector3(3, 3, 3);
        c.Transform.ResetLocal();
        Assert.Equal(Vector3.Zero, c.Transform.LocalPosition);
        Assert.Equal(Vector3.One, c.Transform.LocalScale);

        a.Transform.ClearAllChild();
        Assert.Equal(0, a.Transform.ChildCount);
        // The child count drops to 0 at once, but the objects are checked as dead only after a
        // step. C goes along with its parent B.
        _host.Step();
        Assert.False(b.IsAlive);
        Assert.False(c.IsAlive);
    }

    private sealed class RecordingStream : MemoryStream
    {
        public List<int> Writes { get; } = [];

        /// <summary>
        /// Notes the size of each array write before passing it on, which makes the copy's chunking
        /// visible: 40000 = 16384 + 16384 + 7232.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes.Add(count);
            base.Write(buffer, offset, count);
        }
    }

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(40000, new[] { 16384, 16384, 7232 })]
    public void Copy_goes_through_a_16k_buffer(int length, int[] writes)
    {
        var data = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        var output = new RecordingStream();

        ExtendUtility.CopyTo(new MemoryStream(data), output);

        Assert.Equal(writes, output.Writes);
        Assert.Equal(data, output.ToArray());
    }

    /// <summary>
    /// Builds a byte source that hands out the queued bytes in order, then zeros once the queue is
    /// empty, and adds the length of each request to drawn.
    /// </summary>
    private static ExtendUtility.SpanAction Scripted(Queue<byte> bytes, List<int> drawn) => span =>
    {
        for (var i = 0; i < span.Length; i++) span[i] = bytes.Count > 0 ? bytes.Dequeue() : (byte)0;
        drawn.Add(span.Length);
    };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffle_of_no_or_one_item_draws_nothing(int count)
    {
        var drawn = new List<int>();
        ExtendUtility.RandomBytes = Scripted(new Queue<byte>(), drawn);
        var list = Enumerable.Range(0, count).ToList();

        list.Shuffle();

        Assert.Empty(drawn);
        Assert.Equal(Enumerable.Range(0, count), list);
    }

    [Fact]
    public void Shuffle_rejects_bytes_past_the_even_bound()
    {
        var drawn = new List<int>();
        // n = 3: 255 is rejected (bound 255), 4 gives k = 1; n = 2: 7 gives k = 1.
        ExtendUtility.RandomBytes = Scripted(new Queue<byte>([255, 4, 7]), drawn);
        var list = new List<char> { 'a', 'b', 'c' };

        list.Shuffle();

        Assert.Equal([1, 1, 1], drawn);
        // With n = 3, k = 1 swaps the last two items, giving a, c, b; with n = 2, k = 1 leaves c
        // in place. The rejected byte accounts for the third draw.
        Assert.Equal(['a', 'c', 'b'], list);
    }

    [Fact]
    public void Shuffle_ends_on_lists_longer_than_255_and_keeps_every_item()
    {
        // More items than one byte can index, drawn here from the real random source.
        var list = Enumerable.Range(0, 1000).ToList();

        list.Shuffle();

        Assert.Equal(Enumerable.Range(0, 1000), list.Order());
        // A shuffle could return the same order, but the chance is 1 in 1000 factorial.
        Assert.NotEqual(Enumerable.Range(0, 1000), list);
    }

    [Fact]
    public void Texture_encodes_and_saves_only_inside_app_folders()
    {
        var texture = new Texture2D(4, 2);
        texture.SetPixel(0, 0, Color.Red);

        var png = Convert.FromBase64String(texture.EncodeToPNGBase64());
        Assert.Equal(texture.EncodeToPNG(), png);
        using (var jpg = texture.EncodeToJPGStream(75))
        {
            // The stream must come back rewound, so that a caller can read it straight away.
            Assert.Equal(0, jpg.Position);
            Assert.Equal(texture.EncodeToJPG(75), jpg.ToArray());
        }
        // Without an argument the quality must equal 75.
        Assert.Equal(Convert.ToBase64String(texture.EncodeToJPG(75)), texture.EncodeToJPGBase64());

        var inside = Path.Combine(AppFolders.PersistentDataPath, "shot.png");
        texture.SaveToPNG(inside);
        Assert.Equal(png, File.ReadAllBytes(inside));

        var outside = Path.Combine(_host.Root, "escape.jpg");
        // The ".." climbs out of the cache folder to the harness root, so the path has to be
        // resolved before it is judged. The refusal shows up as a logged error, not as an
        // exception.
        texture.SaveToJPG(Path.Combine(AppFolders.TemporaryCachePath, "..", "escape.jpg"));
        Assert.False(File.Exists(outside));
        Assert.Contains(_host.Logs.Errors, e => e.Contains("outside the app's persistent and cache folders"));
    }
}
