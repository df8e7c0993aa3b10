using System.Runtime.InteropServices;
using static Platform.Plugins.Skegn.Recognition.PocketSphinxApi;

namespace Platform.Plugins.Skegn.Recognition;

/// <summary>One stretch of a decoding: a grammar word over frames first..last (10 ms each) with its acoustic score.</summary>
public readonly record struct Segment(string Word, int FirstFrame, int LastFrame, int AcousticScore)
{
    public int Frames => LastFrame - FirstFrame + 1;
}

/// <summary>
/// The two decoders of a take. The aligner scores every senone in every frame (so each frame's scores are
/// measured from its best senone) and writes them to its senone folder; the loop decodes from that file,
/// on the very same scores, without computing them again.
/// </summary>
public sealed record Recognisers(Recogniser Aligner, Recogniser Loop) : IDisposable
{
    public void Dispose()
    {
        Aligner.Dispose();
        Loop.Dispose();
    }
}

/// <summary>
/// A PocketSphinx decoder with the US English model and its pronouncing dictionary, driven by grammars.
/// Not thread-safe: one caller at a time.
/// </summary>
public sealed class Recogniser : IDisposable
{
    public const int FramesPerSecond = 100;
    public const int SampleRate = 16000;

    /// <summary>The phones of the US English model (its dictionary's set, without silence).</summary>
    public static readonly string[] Phones =
    [
        "AA", "AE", "AH", "AO", "AW", "AY", "B", "CH", "D", "DH", "EH", "ER", "EY", "F", "G", "HH", "IH", "IY", "JH", "K",
        "L", "M", "N", "NG", "OW", "OY", "P", "R", "S", "SH", "T", "TH", "UH", "UW", "V", "W", "Y", "Z", "ZH",
    ];

    /// <summary>The model's silence phone.</summary>
    public const string Silence = "SIL";

    private IntPtr _decoder;
    private readonly HashSet<string> _added = new(StringComparer.Ordinal);
    private readonly string? _senoneFolder;

    private Recogniser(IntPtr decoder, string? senoneFolder)
    {
        _decoder = decoder;
        _senoneFolder = senoneFolder;
    }

    /// <summary>Loads the acoustic model folder and the dictionary file; throws naming what is missing.</summary>
    /// <param name="senoneFolder">Where each utterance's senone scores are written, or null.</param>
    public static Recogniser Load(string acousticModel, string dictionary, string? senoneFolder)
    {
        if (!Directory.Exists(acousticModel)) throw new FileNotFoundException($"speech model folder not found: {acousticModel} (install pocketsphinx-en-us or set Speech:AcousticModel)");
        if (!File.Exists(dictionary)) throw new FileNotFoundException($"pronouncing dictionary not found: {dictionary} (install pocketsphinx-en-us or set Speech:Dictionary)");
        err_set_logfp(IntPtr.Zero);
        string[] args =
        [
            "recogniser", "-hmm", acousticModel, "-dict", dictionary, "-logfn", "/dev/null",
            // Neutral per word: the grammar's phone-words must not be pushed towards silence.
            "-wip", "1.0",
            // Every senone is scored, so each frame's scores are measured from its best senone.
            "-compallsen", "yes",
            .. (senoneFolder is null ? Array.Empty<string>() : ["-senlogdir", senoneFolder]),
            // The grammars place silence themselves: between words, never inside one.
            "-fsgusefiller", "no",
            // Silence is cut before decoding, where each frame's place in the take is kept: the decoder's own cut
            // drops frames unseen, and every span after a long silence would be early.
            "-remove_silence", "no",
        ];
        var argv = args.Select(Marshal.StringToCoTaskMemUTF8).ToArray();
        IntPtr config;
        try { config = cmd_ln_parse_r(IntPtr.Zero, ps_args(), argv.Length, argv, 1); }
        finally { foreach (var a in argv) Marshal.FreeCoTaskMem(a); }
        if (config == IntPtr.Zero) throw new InvalidOperationException("the speech recogniser refused its configuration");
        var decoder = ps_init(config);
        cmd_ln_free_r(config);
        if (decoder == IntPtr.Zero) throw new InvalidOperationException($"the speech recogniser could not load its model from {acousticModel}");
        return new Recogniser(decoder, senoneFolder);
    }

    /// <summary>The dictionary's first pronunciation of a word, or null when it has none.</summary>
    public string[]? Pronounce(string word)
    {
        var found = ps_lookup_word(Decoder, Utf8(word));
        if (found == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(found)!.Split(' ', StringSplitOptions.RemoveEmptyEntries); }
        finally { ckd_free(found); }
    }

    /// <summary>Adds grammar words (name and phones) that the decoder does not know yet.</summary>
    public void AddWords(IEnumerable<(string Name, string Phones)> words)
    {
        var fresh = words.Where(w => !_added.Contains(w.Name)).DistinctBy(w => w.Name).ToArray();
        for (var i = 0; i < fresh.Length; i++)
        {
            if (ps_add_word(Decoder, Utf8(fresh[i].Name), Utf8(fresh[i].Phones), i == fresh.Length - 1 ? 1 : 0) < 0)
                throw new InvalidOperationException($"the speech recogniser refused the word '{fresh[i].Name}' ({fresh[i].Phones})");
            _added.Add(fresh[i].Name);
        }
    }

    /// <summary>Sets (or replaces) the grammar search of that name.</summary>
    public void SetGrammar(string name, string jsgf)
    {
        if (ps_set_jsgf_string(Decoder, Utf8(name), Utf8(jsgf)) < 0)
            throw new InvalidOperationException($"the speech recogniser refused the grammar '{name}'");
    }

    /// <summary>
    /// Decodes 16 kHz mono samples with the named grammar; an utterance the grammar cannot end gives no segments.
    /// Each take is a stream of its own: the noise level and voice activity that the decoder tracks start afresh,
    /// so a take scores the same whatever was decoded before it.
    /// </summary>
    public unsafe IReadOnlyList<Segment> Decode(string grammar, ReadOnlySpan<short> samples)
    {
        if (ps_set_search(Decoder, Utf8(grammar)) < 0) throw new InvalidOperationException($"no grammar '{grammar}' in the speech recogniser");
        if (ps_start_stream(Decoder) < 0 || ps_start_utt(Decoder) < 0) throw new InvalidOperationException("the speech recogniser could not start an utterance");
        fixed (short* data = samples)
        {
            if (samples.Length > 0 && ps_process_raw(Decoder, data, (nuint)samples.Length, 0, 1) < 0)
            {
                ps_end_utt(Decoder);
                throw new InvalidOperationException("the speech recogniser failed on the audio");
            }
        }
        ps_end_utt(Decoder);
        return Segments();
    }

    /// <summary>The senone scores that the last <see cref="Decode"/> wrote, read once: the file is removed.</summary>
    public string TakeSenoneFile()
    {
        var files = _senoneFolder is null ? [] : Directory.GetFiles(_senoneFolder, "*.sen");
        if (files.Length != 1) throw new InvalidOperationException($"the speech recogniser left {files.Length} senone files, not one, in {_senoneFolder}");
        return files[0];
    }

    /// <summary>Decodes senone scores written by another decoder of the same model with the named grammar.</summary>
    public IReadOnlyList<Segment> DecodeSenones(string grammar, string senoneFile)
    {
        if (ps_set_search(Decoder, Utf8(grammar)) < 0) throw new InvalidOperationException($"no grammar '{grammar}' in the speech recogniser");
        var file = c_fopen(Utf8(senoneFile), Utf8("rb"));
        if (file == IntPtr.Zero) throw new IOException($"cannot read the senone scores in {senoneFile}");
        try
        {
            if (ps_decode_senscr(Decoder, file) < 0) throw new InvalidOperationException($"the speech recogniser could not decode {senoneFile}");
        }
        finally
        {
            c_fclose(file);
        }
        return Segments();
    }

    private IReadOnlyList<Segment> Segments()
    {
        var segments = new List<Segment>();
        for (var seg = ps_seg_iter(Decoder); seg != IntPtr.Zero; seg = ps_seg_next(seg))
        {
            ps_seg_frames(seg, out var first, out var last);
            ps_seg_prob(seg, out var acoustic, out _, out _);
            var word = Marshal.PtrToStringUTF8(ps_seg_word(seg)) ?? "";
            if (last >= first) segments.Add(new Segment(word, first, last, acoustic));
        }
        return segments;
    }

    private IntPtr Decoder => _decoder != IntPtr.Zero ? _decoder : throw new ObjectDisposedException(nameof(Recogniser));

    public void Dispose()
    {
        if (_decoder == IntPtr.Zero) return;
        ps_free(_decoder);
        _decoder = IntPtr.Zero;
    }
}
