using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Platform.Plugins.Skegn;

/// <summary>
/// The simulated engine's measures. A frame's level is its RMS in dB below full scale; a frame is voiced
/// above -40 dB. The voiced stretch of the take (first to last voiced frame) is shared among the reference
/// text's words by their length, and each word is scored by how much of its share is voiced and how steady
/// the level is there. A take shorter than the words need (0.3 s a word in a sentence, 0.5 s for a word)
/// scales every score down. Silence scores 0; steady voice over the whole span scores high. Nothing here
/// tells one word from another.
/// </summary>
public static partial class SkegnScorer
{
    public const float VoicedDb = -40f;
    public const float FrameSeconds = 1024f / 16000f;

    private const float SilenceDb = -100f;
    private const float LoudDb = -15f;
    private const float UnsteadyDb = 12f;
    private const float SecondsPerSentenceWord = 0.3f;
    private const float SecondsPerWord = 0.5f;

    /// <summary>Latin words (letters, digits, apostrophes) and single CJK characters.</summary>
    [GeneratedRegex(@"\p{IsCJKUnifiedIdeographs}|[\p{L}\p{N}'-[\p{IsCJKUnifiedIdeographs}]]+")]
    private static partial Regex WordPattern();

    public static IReadOnlyList<string> Words(string refText) =>
        WordPattern().Matches(refText).Select(m => m.Value).ToArray();

    /// <summary>The frame's RMS level in dBFS, -100 for digital silence.</summary>
    public static float FrameLevel(ReadOnlySpan<byte> pcm16)
    {
        var n = pcm16.Length / 2;
        if (n == 0) return SilenceDb;
        double sum = 0;
        for (var i = 0; i < n; i++)
        {
            double s = BinaryPrimitives.ReadInt16LittleEndian(pcm16[(i * 2)..]) / 32768.0;
            sum += s * s;
        }
        var rms = Math.Sqrt(sum / n);
        return rms <= 1e-5 ? SilenceDb : (float)Math.Max(SilenceDb, 20 * Math.Log10(rms));
    }

    public static bool IsVoiced(float levelDb) => levelDb > VoicedDb;

    /// <summary>0 (-60 dB and below) to 100 (full scale), one decimal.</summary>
    public static double Intensity(float levelDb) => Math.Round(Math.Clamp((levelDb + 60f) / 60f, 0f, 1f) * 100.0, 1);

    /// <summary>The "result" record of a take whose frames had these levels.</summary>
    public static JsonObject Score(IReadOnlyList<float> levels, string refText, bool sentence)
    {
        var words = Words(refText);
        var first = -1;
        var last = -1;
        for (var i = 0; i < levels.Count; i++)
        {
            if (!IsVoiced(levels[i])) continue;
            if (first < 0) first = i;
            last = i;
        }
        var region = first < 0 ? 0 : last - first + 1;
        var coverage = Math.Min(1f, region * FrameSeconds / (words.Count * (sentence ? SecondsPerSentenceWord : SecondsPerWord)));

        var totalWeight = words.Sum(w => w.Length);
        var wordRecords = new JsonArray();
        var pronunciationSum = 0;
        var wellVoiced = 0;
        var steadinessSum = 0f;
        var weight = 0;
        foreach (var word in words)
        {
            // The word's share of the voiced stretch, at least one frame.
            var start = first < 0 ? 0 : first + (int)Math.Floor((double)weight / totalWeight * region);
            weight += word.Length;
            var end = first < 0 ? -1 : Math.Max(start, first + (int)Math.Ceiling((double)weight / totalWeight * region) - 1);
            var (voicing, steadiness, loudness) = Measure(levels, start, end);
            var pronunciation = Percent(voicing * (0.7f + 0.3f * steadiness) * coverage);
            pronunciationSum += pronunciation;
            if (voicing >= 0.5f) wellVoiced++;
            steadinessSum += voicing > 0 ? steadiness : 0f;
            var prominence = Percent(loudness);
            var span = first < 0 ? Span(0, 0) : Span(Millis(start), Millis(end + 1));
            wordRecords.Add(new JsonObject
            {
                ["word"] = word,
                ["charType"] = char.IsAscii(word[0]) ? 0 : 1,
                ["span"] = span,
                ["scores"] = new JsonObject
                {
                    ["overall"] = pronunciation,
                    ["pronunciation"] = pronunciation,
                    ["prominence"] = prominence,
                    ["stress"] = new JsonArray(new JsonObject { ["phonetic"] = "", ["spell"] = word, ["stress"] = prominence >= 50 ? 1 : 0 }),
                },
                ["phonemes"] = new JsonObject
                {
                    ["phoneme"] = "",
                    ["pronunciation"] = pronunciation.ToString(CultureInfo.InvariantCulture),
                    ["span"] = new JsonArray(span.DeepClone()),
                },
            });
        }

        var voicedInRegion = 0;
        for (var i = Math.Max(first, 0); i <= last; i++) if (IsVoiced(levels[i])) voicedInRegion++;
        var fluency = region == 0 ? 0 : Percent((float)voicedInRegion / region * coverage);
        var integrity = Percent((float)wellVoiced / words.Count * coverage);
        var rhythm = Percent(steadinessSum / words.Count * coverage);
        var pronunciationAll = (int)Math.Round((double)pronunciationSum / words.Count);
        return new JsonObject
        {
            ["overall"] = (int)Math.Round(0.5 * pronunciationAll + 0.25 * fluency + 0.25 * integrity),
            ["fluency"] = fluency,
            ["integrity"] = integrity,
            ["rhythm"] = rhythm,
            ["pronunciation"] = pronunciationAll,
            ["duration"] = (levels.Count * FrameSeconds).ToString("0.000", CultureInfo.InvariantCulture),
            ["kernel_version"] = "simulated-1",
            ["resource_version"] = "simulated-1",
            ["rear_tone"] = "",
            ["words"] = wordRecords,
        };
    }

    /// <summary>Voiced fraction, steadiness (1 for a flat level, 0 at a 12 dB spread) and loudness (0 at -40 dB, 1 at -15 dB) of frames start..end.</summary>
    private static (float Voicing, float Steadiness, float Loudness) Measure(IReadOnlyList<float> levels, int start, int end)
    {
        if (end < start) return (0f, 0f, 0f);
        var voiced = new List<float>();
        for (var i = start; i <= end; i++) if (IsVoiced(levels[i])) voiced.Add(levels[i]);
        if (voiced.Count == 0) return (0f, 0f, 0f);
        var mean = voiced.Average();
        var spread = MathF.Sqrt(voiced.Sum(l => (l - mean) * (l - mean)) / voiced.Count);
        return ((float)voiced.Count / (end - start + 1),
            1f - Math.Min(1f, spread / UnsteadyDb),
            Math.Clamp((mean - VoicedDb) / (LoudDb - VoicedDb), 0f, 1f));
    }

    private static int Percent(float fraction) => (int)Math.Round(Math.Clamp(fraction, 0f, 1f) * 100f);

    private static int Millis(int frame) => (int)Math.Round(frame * FrameSeconds * 1000f);

    private static JsonObject Span(int start, int end) => new() { ["start"] = start, ["end"] = end };
}
