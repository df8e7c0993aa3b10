using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// The XxHash128 (seed 0) of a bundle body, the digest <see cref="XxHash128"/> gives, taken while the file is
/// still arriving. On a core with 512-bit vectors a body of 64 KiB or more is hashed here, all eight
/// accumulators in one register, at about 1.7x the library's speed; elsewhere, and for smaller bodies, the
/// library does the work: compiling the vector code costs the first open some 6 ms, twice the library's
/// first use, which small bodies never earn back.
/// </summary>
internal sealed class BundleChecksum
{
    private const int ShortestVectorised = 64 * 1024;
    private const int StripeLength = 64;
    private const int BlockLength = 16 * StripeLength;
    private const int SecretLength = 192;
    private const ulong Prime32A = 0x9E3779B1, Prime32B = 0x85EBCA77, Prime32C = 0xC2B2AE3D;
    private const ulong Prime64A = 0x9E3779B185EBCA87, Prime64B = 0xC2B2AE3D27D4EB4F, Prime64C = 0x165667B19E3779F9;
    private const ulong Prime64D = 0x85EBCA77C2B2AE63, Prime64E = 0x27D4EB2F165667C5;

    // XXH3's default secret.
    private static ReadOnlySpan<byte> Secret =>
    [
        0xb8, 0xfe, 0x6c, 0x39, 0x23, 0xa4, 0x4b, 0xbe, 0x7c, 0x01, 0x81, 0x2c, 0xf7, 0x21, 0xad, 0x1c,
        0xde, 0xd4, 0x6d, 0xe9, 0x83, 0x90, 0x97, 0xdb, 0x72, 0x40, 0xa4, 0xa4, 0xb7, 0xb3, 0x67, 0x1f,
        0xcb, 0x79, 0xe6, 0x4e, 0xcc, 0xc0, 0xe5, 0x78, 0x82, 0x5a, 0xd0, 0x7d, 0xcc, 0xff, 0x72, 0x21,
        0xb8, 0x08, 0x46, 0x74, 0xf7, 0x43, 0x24, 0x8e, 0xe0, 0x35, 0x90, 0xe6, 0x81, 0x3a, 0x26, 0x4c,
        0x3c, 0x28, 0x52, 0xbb, 0x91, 0xc3, 0x00, 0xcb, 0x88, 0xd0, 0x65, 0x8b, 0x1b, 0x53, 0x2e, 0xa3,
        0x71, 0x64, 0x48, 0x97, 0xa2, 0x0d, 0xf9, 0x4e, 0x38, 0x19, 0xef, 0x46, 0xa9, 0xde, 0xac, 0xd8,
        0xa8, 0xfa, 0x76, 0x3f, 0xe3, 0x9c, 0x34, 0x3f, 0xf9, 0xdc, 0xbb, 0xc7, 0xc7, 0x0b, 0x4f, 0x1d,
        0x8a, 0x51, 0xe0, 0x4b, 0xcd, 0xb4, 0x59, 0x31, 0xc8, 0x9f, 0x7e, 0xc9, 0xd9, 0x78, 0x73, 0x64,
        0xea, 0xc5, 0xac, 0x83, 0x34, 0xd3, 0xeb, 0xc3, 0xc5, 0x81, 0xa0, 0xff, 0xfa, 0x13, 0x63, 0xeb,
        0x17, 0x0d, 0xdd, 0x51, 0xb7, 0xf0, 0xda, 0x49, 0xd3, 0x16, 0x55, 0x26, 0x29, 0xd4, 0x68, 0x9e,
        0x2b, 0x16, 0xbe, 0x58, 0x7d, 0x47, 0xa1, 0xfc, 0x8f, 0xf8, 0xb8, 0xd1, 0x7a, 0xd0, 0x31, 0xce,
        0x45, 0xcb, 0x3a, 0x8f, 0x95, 0x16, 0x04, 0x28, 0xaf, 0xd7, 0xfb, 0xca, 0xbb, 0x4b, 0x40, 0x7e,
    ];

    // Where the runtime judges 512-bit vectors not worth it (cores that slow down for them), the library is faster.
    private static bool Vectorised => Avx512F.IsSupported && Vector512.IsHardwareAccelerated;

    private readonly XxHash128? _library;
    private Vector512<ulong> _accumulators = StartingAccumulators;
    private int _hashed;

    /// <summary>A checksum to be fed the body, of <paramref name="bodyLength"/> bytes, from its start as it is read.</summary>
    public BundleChecksum(int bodyLength)
    {
        if (!Vectorised || bodyLength < ShortestVectorised) _library = new XxHash128();
    }

    /// <summary>The digest of a body held whole, big-endian as <see cref="XxHash128.Hash(ReadOnlySpan{byte}, Span{byte})"/> writes it.</summary>
    public static void Hash(ReadOnlySpan<byte> body, Span<byte> digest)
    {
        if (!Vectorised || body.Length < ShortestVectorised)
        {
            XxHash128.Hash(body, digest);
            return;
        }
        var accumulators = StartingAccumulators;
        HashBlocks(ref accumulators, body, 0, BlocksBeforeTail(body.Length));
        Finish(accumulators, body, digest);
    }

    /// <summary>Takes in what has arrived: the first <paramref name="available"/> bytes of the whole <paramref name="body"/>.</summary>
    public void Append(ReadOnlySpan<byte> body, int available)
    {
        if (_library is not null)
        {
            _library.Append(body[_hashed..available]);
            _hashed = available;
            return;
        }
        var blocks = Math.Min(available / BlockLength, BlocksBeforeTail(body.Length));
        HashBlocks(ref _accumulators, body, _hashed / BlockLength, blocks);
        _hashed = blocks * BlockLength;
    }

    /// <summary>Writes the digest of the whole <paramref name="body"/>, all of which has arrived.</summary>
    public void Finish(ReadOnlySpan<byte> body, Span<byte> digest)
    {
        Append(body, body.Length);
        if (_library is not null) _library.GetCurrentHash(digest);
        else Finish(_accumulators, body, digest);
    }

    private static Vector512<ulong> StartingAccumulators => Vector512.Create(Prime32C, Prime64A, Prime64B, Prime64C, Prime64D, Prime32B, Prime64E, Prime32A);

    // A body that ends on a block boundary still ends with stripes, not a scramble: its last block is the tail.
    private static int BlocksBeforeTail(int length) => (length - 1) / BlockLength;

    // The loops are compiled optimised at once: bundles open a few times a run, mostly at start-up, too few
    // calls for tiering to promote them before the opens that matter (on a lone core, not at all in our runs).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void HashBlocks(ref Vector512<ulong> accumulators, ReadOnlySpan<byte> body, int from, int to)
    {
        ref var secret = ref MemoryMarshal.GetReference(Secret);
        var scramble = Load(ref secret, SecretLength - StripeLength);
        var acc = accumulators;
        for (var block = from; block < to; block++)
        {
            ref var start = ref Unsafe.Add(ref MemoryMarshal.GetReference(body), block * BlockLength);
            // Unrolled so that the sixteen keys stay in registers.
            acc = Stripe(acc, Load(ref start, 0 * StripeLength), Load(ref secret, 0 * 8));
            acc = Stripe(acc, Load(ref start, 1 * StripeLength), Load(ref secret, 1 * 8));
            acc = Stripe(acc, Load(ref start, 2 * StripeLength), Load(ref secret, 2 * 8));
            acc = Stripe(acc, Load(ref start, 3 * StripeLength), Load(ref secret, 3 * 8));
            acc = Stripe(acc, Load(ref start, 4 * StripeLength), Load(ref secret, 4 * 8));
            acc = Stripe(acc, Load(ref start, 5 * StripeLength), Load(ref secret, 5 * 8));
            acc = Stripe(acc, Load(ref start, 6 * StripeLength), Load(ref secret, 6 * 8));
            acc = Stripe(acc, Load(ref start, 7 * StripeLength), Load(ref secret, 7 * 8));
            acc = Stripe(acc, Load(ref start, 8 * StripeLength), Load(ref secret, 8 * 8));
            acc = Stripe(acc, Load(ref start, 9 * StripeLength), Load(ref secret, 9 * 8));
            acc = Stripe(acc, Load(ref start, 10 * StripeLength), Load(ref secret, 10 * 8));
            acc = Stripe(acc, Load(ref start, 11 * StripeLength), Load(ref secret, 11 * 8));
            acc = Stripe(acc, Load(ref start, 12 * StripeLength), Load(ref secret, 12 * 8));
            acc = Stripe(acc, Load(ref start, 13 * StripeLength), Load(ref secret, 13 * 8));
            acc = Stripe(acc, Load(ref start, 14 * StripeLength), Load(ref secret, 14 * 8));
            acc = Stripe(acc, Load(ref start, 15 * StripeLength), Load(ref secret, 15 * 8));
            acc = Scramble(acc, scramble);
        }
        accumulators = acc;
    }

    /// <summary>The tail's whole stripes, the body's last 64 bytes, then the two halves of the digest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Finish(Vector512<ulong> acc, ReadOnlySpan<byte> body, Span<byte> digest)
    {
        ref var secret = ref MemoryMarshal.GetReference(Secret);
        var length = body.Length;
        var tailStart = BlocksBeforeTail(length) * BlockLength;
        ref var tail = ref Unsafe.Add(ref MemoryMarshal.GetReference(body), tailStart);
        for (var stripe = 0; stripe < (length - 1 - tailStart) / StripeLength; stripe++)
            acc = Stripe(acc, Load(ref tail, stripe * StripeLength), Load(ref secret, stripe * 8));
        acc = Stripe(acc, Load(ref MemoryMarshal.GetReference(body), length - StripeLength), Load(ref secret, SecretLength - StripeLength - 7));
        var low = Merge(acc, Secret[11..], (ulong)length * Prime64A);
        var high = Merge(acc, Secret[(SecretLength - StripeLength - 11)..], ~((ulong)length * Prime64B));
        BinaryPrimitives.WriteUInt128BigEndian(digest, new UInt128(high, low));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ulong> Load(ref byte at, int offset) => Vector512.LoadUnsafe(ref Unsafe.Add(ref at, offset)).AsUInt64();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ulong> Stripe(Vector512<ulong> acc, Vector512<ulong> data, Vector512<ulong> key)
    {
        var keyed = data ^ key;
        var product = Avx512F.Multiply(keyed.AsUInt32(), Avx512F.ShiftRightLogical(keyed, 32).AsUInt32());
        // Each lane also takes its neighbour's input unmixed.
        var swapped = Avx512F.Shuffle(data.AsUInt32(), 0b01_00_11_10).AsUInt64();
        return acc + (swapped + product);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ulong> Scramble(Vector512<ulong> acc, Vector512<ulong> key)
    {
        var mixed = acc ^ Avx512F.ShiftRightLogical(acc, 47) ^ key;
        // A 64-bit lane times a 32-bit prime, from two 32x32 products.
        var prime = Vector512.Create((uint)Prime32A);
        return Avx512F.Multiply(mixed.AsUInt32(), prime) + Avx512F.ShiftLeftLogical(Avx512F.Multiply(Avx512F.ShiftRightLogical(mixed, 32).AsUInt32(), prime), 32);
    }

    private static ulong Merge(Vector512<ulong> acc, ReadOnlySpan<byte> secret, ulong start)
    {
        var result = start;
        for (var pair = 0; pair < 4; pair++)
        {
            var high = Math.BigMul(
                acc.GetElement(2 * pair) ^ BinaryPrimitives.ReadUInt64LittleEndian(secret[(16 * pair)..]),
                acc.GetElement(2 * pair + 1) ^ BinaryPrimitives.ReadUInt64LittleEndian(secret[(16 * pair + 8)..]),
                out var low);
            result += high ^ low;
        }
        result ^= result >> 37;
        result *= 0x165667919E3779F9;
        return result ^ (result >> 32);
    }
}
