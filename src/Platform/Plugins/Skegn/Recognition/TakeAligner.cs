using System.Globalization;
using System.Text;

namespace Platform.Plugins.Skegn.Recognition;

/// <summary>A phone of an aligned word: its frames and its goodness (per-frame acoustic score against the free phone loop's, at most 0).</summary>
public readonly record struct PhoneScore(string Phone, int FirstFrame, int LastFrame, double Goodness)
{
    public int Frames => LastFrame - FirstFrame + 1;
}

/// <summary>An aligned word: its phones, and its goodness over all its frames (its phones' boundaries do not matter there).</summary>
public sealed record WordScore(IReadOnlyList<PhoneScore> Phones, double Goodness)
{
    public int FirstFrame => Phones[0].FirstFrame;

    public int LastFrame => Phones[^1].LastFrame;
}

/// <summary>
/// Aligns a take with its reference words and measures each aligned phone. Two decodings of the same samples:
/// the reference's phones in order, each word optional as a whole (so a missing or different word is skipped,
/// with pauses between words), and a free loop of all phones. A phone's goodness is its acoustic score in the
/// alignment minus the loop's score over the same frames, per frame. A word squeezed into its shortest form,
/// or lying mostly over silence, counts as skipped. Frames are the take's (10 ms each), silence cut or not.
/// </summary>
public static class TakeAligner
{
    private const string AlignGrammar = "align";
    private const string LoopGrammar = "loop";
    private const string LoopPrefix = "ph_";
    private const string Pause = "pause_";

    /// <summary>
    /// A word whose phones average fewer frames than this is a chance fit, not a word: each phone's three states
    /// allow it 3 frames (30 ms), and a hum's onset squeezes a short word into about that, while even a quick
    /// reading gives a phone 50 ms or more.
    /// </summary>
    private const int MinFramesPerPhone = 4;

    /// <summary>
    /// A word most of whose frames are silent in the band the model hears is a fit to an edge (a click, an onset
    /// through the high-pass), not a word: even a weak consonant next to its vowel keeps most of a word audible.
    /// </summary>
    private const double MinAudibleShare = 0.5;

    private static readonly string s_loopJsgf =
        "#JSGF V1.0;\ngrammar loop;\npublic <loop> = (" + string.Join(" | ", Recogniser.Phones.Select(p => LoopPrefix + p).Append(Pause)) + ")*;\n";

    /// <summary>The phones of each reference word that the take holds, in order; null for a word it skipped.</summary>
    public static WordScore?[] Align(Recognisers recognisers, IReadOnlyList<ReferenceWord> words, ReadOnlySpan<short> samples)
    {
        var aligned = new WordScore?[words.Count];
        if (!words.Any(w => w.Phones.Count > 0)) return aligned;

        var grammarWords = words.SelectMany((w, i) => w.Phones.Select(p => (Name: PhoneWord(i, p), Phones: p)))
            .Concat(Recogniser.Phones.Select(p => (Name: LoopPrefix + p, Phones: p)))
            .Append((Name: Pause, Phones: Recogniser.Silence));
        recognisers.Aligner.AddWords(grammarWords);
        recognisers.Aligner.SetGrammar(AlignGrammar, AlignJsgf(words));
        recognisers.Loop.AddWords(grammarWords);
        recognisers.Loop.SetGrammar(LoopGrammar, s_loopJsgf);

        var heard = HeardTake.Of(samples);
        if (heard.Samples.Length == 0) return aligned;
        var alignment = recognisers.Aligner.Decode(AlignGrammar, heard.Samples);
        var senones = recognisers.Aligner.TakeSenoneFile();
        IReadOnlyList<Segment> loop;
        try
        {
            if (alignment.Count == 0) return aligned;
            loop = recognisers.Loop.DecodeSenones(LoopGrammar, senones);
        }
        finally
        {
            File.Delete(senones);
        }

        var byWord = new List<(Segment Segment, string Phone)>?[words.Count];
        foreach (var segment in alignment)
            if (ParsePhoneWord(segment.Word) is { } phoneWord) (byWord[phoneWord.Word] ??= []).Add((segment, phoneWord.Phone));
        for (var i = 0; i < words.Count; i++)
        {
            if (byWord[i] is not { } phones) continue;
            var first = phones[0].Segment.FirstFrame;
            var last = phones[^1].Segment.LastFrame;
            if (last - first + 1 < MinFramesPerPhone * phones.Count || heard.AudibleShare(first, last) < MinAudibleShare) continue;
            aligned[i] = new WordScore(
                phones.Select(p => new PhoneScore(p.Phone, heard.TakeFrame(p.Segment.FirstFrame), heard.TakeFrame(p.Segment.LastFrame), Goodness(p.Segment.AcousticScore, loop, p.Segment.FirstFrame, p.Segment.LastFrame))).ToArray(),
                Goodness(phones.Sum(p => p.Segment.AcousticScore), loop, first, last));
        }
        return aligned;
    }

    private static string AlignJsgf(IReadOnlyList<ReferenceWord> words)
    {
        // Pauses go between words only, never inside one.
        var jsgf = new StringBuilder("#JSGF V1.0;\ngrammar align;\npublic <take> = [" + Pause + "]");
        for (var i = 0; i < words.Count; i++)
            if (words[i].Phones.Count > 0) jsgf.Append(" [").AppendJoin(' ', words[i].Phones.Select(p => PhoneWord(i, p))).Append("] [" + Pause + "]");
        return jsgf.Append(";\n").ToString();
    }

    /// <summary>A word of the grammar standing for one phone of reference word i: its name tells both.</summary>
    private static string PhoneWord(int word, string phone) => string.Create(CultureInfo.InvariantCulture, $"w{word}_{phone}");

    private static (int Word, string Phone)? ParsePhoneWord(string name)
    {
        var cut = name.IndexOf('_');
        if (name.Length < 4 || name[0] != 'w' || cut < 2) return null;
        return int.TryParse(name.AsSpan(1, cut - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var word)
            ? (word, name[(cut + 1)..])
            : null;
    }

    private static double Goodness(int acousticScore, IReadOnlyList<Segment> loop, int first, int last) =>
        Math.Min(0.0, (acousticScore - LoopScore(loop, first, last)) / (last - first + 1));

    /// <summary>The loop's acoustic score over frames first..last, each loop segment counted by its share of frames there.</summary>
    private static double LoopScore(IReadOnlyList<Segment> loop, int first, int last)
    {
        double score = 0;
        foreach (var s in loop)
        {
            var overlap = Math.Min(last, s.LastFrame) - Math.Max(first, s.FirstFrame) + 1;
            if (overlap > 0) score += (double)s.AcousticScore * overlap / s.Frames;
        }
        return score;
    }
}
