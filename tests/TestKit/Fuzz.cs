namespace TestKit;

/// <summary>
/// Damaged copies of a valid file, the kinds a cut download, a bad disk or a hostile server make:
/// flipped and overwritten bytes, cuts, inserted runs, repeated slices. A seeded random gives the same
/// corpus every run. HALVIC_FUZZ_ROUNDS sets how many damaged copies each fuzz test tries per sample
/// (HALVIC_FUZZ_ROUNDS=100000 dotnet test --filter Fuzz), for a longer run on demand.
/// </summary>
public static class Fuzz
{
    /// <summary>Damaged copies per sample: <paramref name="usual"/>, or HALVIC_FUZZ_ROUNDS when it is set.</summary>
    public static int Rounds(int usual) =>
        int.TryParse(Environment.GetEnvironmentVariable("HALVIC_FUZZ_ROUNDS"), out var rounds) && rounds > 0 ? rounds : usual;

    /// <summary>Damaged copies of each sample, the same ones every run.</summary>
    public static IEnumerable<byte[]> Corpus(int usualRounds, params byte[][] samples)
    {
        var random = new Random(1234);
        var rounds = Rounds(usualRounds);
        foreach (var sample in samples)
            for (var round = 0; round < rounds; round++)
                yield return Damage(sample, random);
    }

    private static readonly byte[] s_extremes = [0x00, 0x01, 0x7f, 0x80, 0xfe, 0xff];

    public static byte[] Damage(byte[] sample, Random random)
    {
        var bytes = new List<byte>(sample);
        var changes = random.Next(1, 4);
        for (var c = 0; c < changes; c++)
        {
            if (bytes.Count == 0) bytes.Add((byte)random.Next(256));
            var at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = s_extremes[random.Next(s_extremes.Length)];
                    break;
                case 2:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 3:
                    bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 16)).Select(_ => (byte)random.Next(256)));
                    break;
                case 4:
                    var length = Math.Min(random.Next(1, 64), bytes.Count - at);
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                default:
                    // Four bytes as a large or negative number: lengths and counts.
                    var value = BitConverter.GetBytes(random.Next(2) == 0 ? -1 : int.MaxValue - random.Next(16));
                    for (var k = 0; k < 4 && at + k < bytes.Count; k++) bytes[at + k] = value[k];
                    break;
            }
        }
        return [.. bytes];
    }
}
