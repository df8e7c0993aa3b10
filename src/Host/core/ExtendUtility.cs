using System.Buffers.Binary;
using System.Security.Cryptography;

public static class ExtendUtility
{
    private const int CopyBufferSize = 16384;

    /// <summary>The cryptographic byte source of <see cref="Shuffle{T}"/>; tests script it.</summary>
    internal static SpanAction RandomBytes = RandomNumberGenerator.Fill;

    internal delegate void SpanAction(Span<byte> bytes);

    /// <summary>Copies the rest of <paramref name="input"/> into <paramref name="output"/>; neither is flushed, closed or rewound.</summary>
    public static void CopyTo(Stream input, Stream output)
    {
        var buffer = new byte[CopyBufferSize];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
    }

    /// <summary>
    /// Fisher-Yates from the end with unbiased cryptographic draws: one byte a draw for lists of up to
    /// 255 items, four bytes for longer ones, where a byte cannot cover the range.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        Span<byte> draw = stackalloc byte[4];
        var n = list.Count;
        while (n > 1)
        {
            var k = n <= byte.MaxValue ? DrawByte(n, draw[..1]) : DrawWide(n, draw);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    private static int DrawByte(int n, Span<byte> one)
    {
        var bound = n * (byte.MaxValue / n);
        do RandomBytes(one); while (one[0] >= bound);
        return one[0] % n;
    }

    private static int DrawWide(int n, Span<byte> four)
    {
        var bound = (ulong)n * (uint.MaxValue / (uint)n);
        uint value;
        do
        {
            RandomBytes(four);
            value = BinaryPrimitives.ReadUInt32LittleEndian(four);
        }
        while (value >= bound);
        return (int)(value % (uint)n);
    }
}
