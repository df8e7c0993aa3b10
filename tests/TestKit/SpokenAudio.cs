using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace TestKit;

/// <summary>
/// Takes for the speech tests as 16 kHz 16-bit mono samples: espeak-ng's US English reading of a text, or a
/// sound from sox's synthesiser, each made once per machine in a temporary folder.
/// scripts/install-deps.sh installs both programs.
/// </summary>
public static class SpokenAudio
{
    public const int Rate = 16000;

    private static readonly string s_folder = Path.Combine(Path.GetTempPath(), "halvic-spoken-audio");

    /// <summary>espeak-ng reading <paramref name="text"/> at <paramref name="wordsPerMinute"/>, with <paramref name="gapMs"/> of silence between words.</summary>
    public static short[] Say(string text, int wordsPerMinute = 150, int gapMs = 0) =>
        Make($"say|{text}|{wordsPerMinute}|{gapMs}", raw =>
        {
            var wav = raw + ".voice.wav";
            Run("espeak-ng", ["-v", "en-us", "-s", wordsPerMinute.ToString(), "-g", (gapMs / 10).ToString(), "-w", wav, text]);
            Run("sox", [wav, "-r", "16000", "-b", "16", "-c", "1", "-e", "signed-integer", "-t", "raw", raw]);
            File.Delete(wav);
        });

    /// <summary>sox's synthesiser for <paramref name="seconds"/>: e.g. "sine 120", "whitenoise", with optional effects after it.</summary>
    public static short[] Synth(double seconds, string sound, params string[] effects) =>
        Make($"synth|{seconds}|{sound}|{string.Join(' ', effects)}", raw =>
            Run("sox", ["-n", "-r", "16000", "-b", "16", "-c", "1", "-e", "signed-integer", "-t", "raw", raw,
                "synth", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), .. sound.Split(' '), .. effects]));

    /// <summary>Little-endian PCM bytes of the samples.</summary>
    public static byte[] Bytes(short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>The samples as floats for the file-fed microphone.</summary>
    public static float[] Floats(short[] samples) => samples.Select(s => s / 32768f).ToArray();

    private static short[] Make(string key, Action<string> make)
    {
        Directory.CreateDirectory(s_folder);
        var name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..16];
        var raw = Path.Combine(s_folder, name + ".raw");
        if (!File.Exists(raw))
        {
            var partial = raw + "." + Environment.ProcessId + ".part";
            make(partial);
            File.Move(partial, raw, overwrite: true);
        }
        var bytes = File.ReadAllBytes(raw);
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    private static void Run(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{program} is not installed: bash scripts/install-deps.sh installs it", e);
        }
        using (process)
        {
            var error = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(30_000)) { process.Kill(); throw new TimeoutException($"{program} took over 30 s"); }
            if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {error.ResultWithin(TimeSpan.FromSeconds(5), program + "'s error text")}");
        }
    }
}
