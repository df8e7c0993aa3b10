using System.Globalization;
using System.Text.Json.Nodes;
using Platform.Plugins.Skegn.Recognition;

namespace Platform.Plugins.Skegn;

/// <summary>
/// The simulated engine's scores, from the recogniser's alignment of the take with its reference words.
/// A phone scores 100 at a goodness of -5 or better and 0 at -30 or worse, linearly between; a word scores the
/// frame-weighted mean of its phones, and counts as found at 40 or more. Pronunciation is the mean word score
/// (a word the take lacks scores 0), integrity the share of words found, fluency the found share times the share
/// of speaking time among speaking and pausing (gaps between found words beyond 0.3 s) times the speaking rate
/// against 10 phones a second (capped at 1), rhythm the found share times one less the spread (coefficient of
/// variation) of the phones' lengths. Overall is 0.6 pronunciation + 0.2 fluency + 0.2 integrity.
/// </summary>
public static class SkegnScorer
{
    public const double GoodGoodness = -5;
    public const double BadGoodness = -30;
    public const int FoundScore = 40;
    public const double PauseAllowanceSeconds = 0.3;
    public const double FluentPhonesPerSecond = 10;

    private const double SecondsPerFrame = 1.0 / Recogniser.FramesPerSecond;

    /// <summary>The "result" record of a take.</summary>
    /// <param name="levels">The level of each 64 ms frame of the take, in dBFS.</param>
    public static JsonObject Score(IReadOnlyList<ReferenceWord> words, WordScore?[] aligned, IReadOnlyList<float> levels)
    {
        var wordScores = new int[words.Count];
        var found = new List<IReadOnlyList<PhoneScore>>();
        var wordRecords = new JsonArray();
        for (var i = 0; i < words.Count; i++)
        {
            var phones = aligned[i]?.Phones;
            wordScores[i] = aligned[i] is { } word ? PhoneScore(word.Goodness) : 0;
            if (phones is not null && wordScores[i] >= FoundScore) found.Add(phones);
            wordRecords.Add(WordRecord(words[i], phones, wordScores[i], levels));
        }

        var n = Math.Max(1, words.Count);
        var foundShare = (double)found.Count / n;
        var pronunciation = (int)Math.Round(wordScores.Sum() / (double)n);
        var integrity = Percent(foundShare);
        var fluency = Percent(foundShare * SpeakingShare(found) * Math.Min(1, PhonesPerSecond(found) / FluentPhonesPerSecond));
        var rhythm = Percent(foundShare * (1 - Math.Min(1, LengthSpread(found))));
        return new JsonObject
        {
            ["overall"] = (int)Math.Round(0.6 * pronunciation + 0.2 * fluency + 0.2 * integrity),
            ["fluency"] = fluency,
            ["integrity"] = integrity,
            ["rhythm"] = rhythm,
            ["pronunciation"] = pronunciation,
            ["duration"] = (levels.Count * VoiceLevel.FrameSeconds).ToString("0.000", CultureInfo.InvariantCulture),
            ["kernel_version"] = "pocketsphinx-5prealpha",
            ["resource_version"] = "cmusphinx-en-us-ptm-5.2",
            ["rear_tone"] = "",
            ["words"] = wordRecords,
        };
    }

    public static int PhoneScore(double goodness) =>
        Percent((goodness - BadGoodness) / (GoodGoodness - BadGoodness));

    private static JsonObject WordRecord(ReferenceWord word, IReadOnlyList<PhoneScore>? phones, int score, IReadOnlyList<float> levels)
    {
        var span = phones is null ? Span(0, 0) : Span(Millis(phones[0].FirstFrame), Millis(phones[^1].LastFrame + 1));
        var prominence = phones is null ? 0 : Prominence(levels, phones[0].FirstFrame, phones[^1].LastFrame + 1);
        var phonetic = string.Join(' ', word.Phones);
        return new JsonObject
        {
            ["word"] = word.Text,
            ["charType"] = char.IsAscii(word.Text[0]) ? 0 : 1,
            ["span"] = span,
            ["scores"] = new JsonObject
            {
                ["overall"] = score,
                ["pronunciation"] = score,
                ["prominence"] = prominence,
                ["stress"] = new JsonArray(new JsonObject { ["phonetic"] = phonetic, ["spell"] = word.Text, ["stress"] = prominence >= 50 ? 1 : 0 }),
            },
            ["phonemes"] = new JsonObject
            {
                ["phoneme"] = phonetic,
                ["pronunciation"] = phones is null
                    ? string.Join(' ', word.Phones.Select(_ => "0"))
                    : string.Join(' ', phones.Select(p => PhoneScore(p.Goodness).ToString(CultureInfo.InvariantCulture))),
                ["span"] = new JsonArray(phones?.Select(p => (JsonNode)Span(Millis(p.FirstFrame), Millis(p.LastFrame + 1))).ToArray() ?? []),
            },
        };
    }

    /// <summary>Speaking time over speaking and pausing time; 0 when nothing was found.</summary>
    private static double SpeakingShare(List<IReadOnlyList<PhoneScore>> found)
    {
        if (found.Count == 0) return 0;
        var speaking = found.Sum(w => (w[^1].LastFrame - w[0].FirstFrame + 1) * SecondsPerFrame);
        var pausing = 0.0;
        for (var i = 1; i < found.Count; i++)
            pausing += Math.Max(0, (found[i][0].FirstFrame - found[i - 1][^1].LastFrame - 1) * SecondsPerFrame - PauseAllowanceSeconds);
        return speaking / (speaking + pausing);
    }

    private static double PhonesPerSecond(List<IReadOnlyList<PhoneScore>> found)
    {
        var frames = found.Sum(w => w.Sum(p => p.Frames));
        return frames == 0 ? 0 : found.Sum(w => w.Count) / (frames * SecondsPerFrame);
    }

    private static double LengthSpread(List<IReadOnlyList<PhoneScore>> found)
    {
        var lengths = found.SelectMany(w => w.Select(p => (double)p.Frames)).ToArray();
        if (lengths.Length < 2) return lengths.Length == 0 ? 1 : 0;
        var mean = lengths.Average();
        return Math.Sqrt(lengths.Sum(l => (l - mean) * (l - mean)) / lengths.Length) / mean;
    }

    /// <summary>0 at -40 dB and below, 100 at -15 dB and above: the mean level of the 64 ms frames the word covers.</summary>
    private static int Prominence(IReadOnlyList<float> levels, int firstFrame, int endFrame)
    {
        var first = (int)(firstFrame * SecondsPerFrame / VoiceLevel.FrameSeconds);
        var end = Math.Min(levels.Count, (int)Math.Ceiling(endFrame * SecondsPerFrame / VoiceLevel.FrameSeconds));
        if (end <= first) return 0;
        var mean = Enumerable.Range(first, end - first).Average(i => levels[i]);
        return Percent((mean - VoiceLevel.VoicedDb) / 25.0);
    }

    private static int Percent(double fraction) => (int)Math.Round(Math.Clamp(fraction, 0, 1) * 100);

    private static int Millis(int frame) => frame * 1000 / Recogniser.FramesPerSecond;

    private static JsonObject Span(int start, int end) => new() { ["start"] = start, ["end"] = end };
}
