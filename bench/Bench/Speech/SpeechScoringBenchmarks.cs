using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Platform.Plugins.Skegn;
using Platform.Plugins.Skegn.Recognition;
using TestKit;

namespace Bench.Speech;

/// <summary>
/// Scoring a 10 s take (espeak-ng reading a passage for all of it, 16 kHz) on one core: the engine's two decodings and its
/// scores, with the recogniser loaded, against PocketSphinx's own command-line decoder (pocketsphinx_batch,
/// from Debian's pocketsphinx) decoding the same audio once against the passage as a plain grammar, model
/// loading included. The budget is under 1 s for the engine.
/// </summary>
public class SpeechScoringBenchmarks
{
    private const string Passage =
        "the cat sat on the mat and the dog ran in the park while the children played with a red ball under the old tree by the river " +
        "then the sun went down and everyone walked home for dinner with their friends";

    private short[] _take = [];
    private float[] _levels = [];
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        // One core for both: the decoder's child process inherits the affinity.
        if (OperatingSystem.IsLinux()) Process.GetCurrentProcess().ProcessorAffinity = 1;
        var spoken = SpokenAudio.Say(Passage);
        _take = new short[10 * SpokenAudio.Rate];
        Array.Copy(spoken, _take, Math.Min(spoken.Length, _take.Length));
        var bytes = SpokenAudio.Bytes(_take);
        _levels = Enumerable.Range(0, bytes.Length / SkegnEngine.FrameBytes)
            .Select(i => VoiceLevel.Of(bytes.AsSpan(i * SkegnEngine.FrameBytes, SkegnEngine.FrameBytes))).ToArray();
        _dir = Directory.CreateTempSubdirectory("speech-bench-").FullName;
        File.WriteAllBytes(Path.Combine(_dir, "take.raw"), bytes);
        File.WriteAllText(Path.Combine(_dir, "take.ctl"), "take\n");
        File.WriteAllText(Path.Combine(_dir, "passage.gram"), $"#JSGF V1.0;\ngrammar passage;\npublic <passage> = {Passage};\n");
        Engine();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Baseline = true)]
    public int CommandLineDecoder()
    {
        var start = new ProcessStartInfo("pocketsphinx_batch") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = _dir };
        foreach (var a in new[]
        {
            "-adcin", "yes", "-cepdir", _dir, "-cepext", ".raw", "-ctl", "take.ctl", "-hyp", "take.hyp",
            "-hmm", new SpeechSettings().AcousticModel, "-dict", new SpeechSettings().Dictionary, "-jsgf", "passage.gram",
        }) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("pocketsphinx_batch did not start (apt-get install pocketsphinx)");
        process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? File.ReadAllText(Path.Combine(_dir, "take.hyp")).Length : throw new InvalidOperationException("pocketsphinx_batch failed");
    }

    [Benchmark]
    public int Engine()
    {
        var (words, aligned) = SharedRecogniser.Use(r =>
        {
            var words = ReferenceText.Read(Passage, r.Aligner.Pronounce);
            return (words, TakeAligner.Align(r, words, _take));
        });
        return SkegnScorer.Score(words, aligned, _levels)["overall"]!.GetValue<int>();
    }
}
