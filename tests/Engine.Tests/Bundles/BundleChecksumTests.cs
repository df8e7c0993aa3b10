using System.IO.Hashing;

namespace Engine.Tests.Bundles;

/// <summary>The bundle checksum gives XxHash128's digest whatever the body's length and however the body arrives.</summary>
public sealed class BundleChecksumTests
{
    // Short bodies, around the length the vector code starts at, tails around the 64-byte stripe and the 1 KiB
    // block, and a block boundary at the very end.
    public static TheoryData<int, int> Bodies() => new()
    {
        { 0, 1 }, { 17, 1 }, { 240, 7 }, { 241, 7 }, { 1025, 1024 }, { Vectorised - 1, 4096 },
        { Vectorised, 4096 }, { Vectorised + 1, 7 }, { Vectorised + 15, 65536 }, { Vectorised + 64, 1000 },
        { Vectorised + 65, 100 }, { Vectorised + 1023, 512 }, { Vectorised + 1024, 512 }, { Vectorised + 1025, 3000 },
        { 300_000, 262_144 }, { 300_000, 777 },
    };

    private const int Vectorised = 64 * 1024;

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
