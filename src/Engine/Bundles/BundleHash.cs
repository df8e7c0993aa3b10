using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// The trailer of format version 1: the SHA-256 of the SHA-256 digests of the body's 64 KiB blocks, in
/// order. Blocks hash independently, so a large bundle is checked on several cores while it is still being
/// read. Still read, never written: version 2 seals with <see cref="BundleFormat"/>'s XxHash128.
/// </summary>
internal static class BundleHash
{
    public const int BlockSize = 1 << 16;
    public const int Length = SHA256.HashSizeInBytes;

    public static int BlockCount(int bodyLength) => (int)(((long)bodyLength + BlockSize - 1) / BlockSize);

    /// <summary>Hashes block <paramref name="block"/> of the body into its slot of <paramref name="digests"/>.</summary>
    public static void HashBlock(byte[] data, int bodyLength, int block, byte[] digests)
    {
        var at = block * BlockSize;
        SHA256.HashData(data.AsSpan(at, Math.Min(BlockSize, bodyLength - at)), digests.AsSpan(block * Length, Length));
    }

    public static byte[] Root(byte[] digests) => SHA256.HashData(digests);

    /// <summary>The trailer of a body held in memory (the first <paramref name="bodyLength"/> bytes).</summary>
    public static byte[] Compute(byte[] data, int bodyLength)
    {
        var blocks = BlockCount(bodyLength);
        var digests = new byte[blocks * Length];
        if (blocks == 1) HashBlock(data, bodyLength, 0, digests);
        else Parallel.For(0, blocks, b => HashBlock(data, bodyLength, b, digests));
        return Root(digests);
    }
}
