using System.IO.Hashing;

namespace Engine.Tests.Bundles;

/// <summary>The bundle checksum gives XxHash128's digest whatever the body's length and however the body arrives.</summary>
public sealed class BundleChecksumTests
{
    // Around the short-input limit, the 64-byte stripe, the 1 KiB block, and a block boundary at the very end.
    public static TheoryData<int, int> Bodies() => new()
    {
        { 0, 1 }, { 17, 1 }, { 240, 7 }, { 241, 7 }, { 255, 64 }, { 256, 100 },
        { 1023, 512 }, { 1024, 512 }, { 1025, 1024 }, { 1088, 1000 }, { 2048, 1024 }, { 2049, 3000 },
        { 64 * 1024, 4096 }, { 64 * 1024 + 15, 65536 }, { 300_000, 262_144 }, { 300_000, 777 },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void TheDigestIsXxHash128WholeOrFedInPieces(int length, int piece)
    {
        var body = new byte[length];
        new Random(length).NextBytes(body);
        var expected = XxHash128.Hash(body);

        var whole = new byte[16];
        BundleChecksum.Hash(body, whole);
        Assert.Equal(expected, whole);

        var fed = new BundleChecksum(length);
        for (var available = 0; available < length; available = Math.Min(length, available + piece)) fed.Append(body, available);
        var pieces = new byte[16];
        fed.Finish(body, pieces);
        Assert.Equal(expected, pieces);
    }
}
