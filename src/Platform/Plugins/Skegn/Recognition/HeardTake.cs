namespace Platform.Plugins.Skegn.Recognition;

/// <summary>
/// A take as the recogniser is given it. What lies below the model's lowest filter (130 Hz) is taken out: the
/// model never learnt that band, yet a loud hum there leaks into its lowest filter, and once the features are
/// normalised a hum's onset reads as a short voiced word; the high-pass (Butterworth, 6th order at 250 Hz) takes
/// a 120 Hz hum down by 38 dB, under the voice threshold. Then silence is cut short: a 10 ms frame is audible
/// when its filtered level is over the voice threshold, and only frames within <see cref="MarginFrames"/> of an
/// audible one are decoded, as the decoder's features are normalised over the whole utterance and long silences
/// would skew them. The cut is ours, not the decoder's, so each decoded frame maps back to its frame of the take.
/// </summary>
public sealed class HeardTake
{
    public const int SamplesPerFrame = Recogniser.SampleRate / Recogniser.FramesPerSecond;

    /// <summary>Silence kept on each side of sound: pauses up to twice this keep their length.</summary>
    public const int MarginFrames = 25;

    private const double HighPassHz = 250;
    private const int HighPassSections = 3;
    private const int NoiseFloor = 32;
    private const int NoiseSeed = 1;

    private readonly bool[] _audible;
    private readonly int[] _takeFrames;

    private HeardTake(short[] samples, bool[] audible, int[] takeFrames)
    {
        Samples = samples;
        _audible = audible;
        _takeFrames = takeFrames;
    }

    /// <summary>The samples to decode (empty when the take holds no audible sound).</summary>
    public short[] Samples { get; }

    /// <summary>The take's frame that decoded frame <paramref name="frame"/> came from.</summary>
    public int TakeFrame(int frame) => _takeFrames[Math.Clamp(frame, 0, _takeFrames.Length - 1)];

    /// <summary>The share of decoded frames first..last that hold audible sound.</summary>
    public double AudibleShare(int first, int last) =>
        Enumerable.Range(first, last - first + 1).Count(f => _audible[TakeFrame(f)]) / (double)(last - first + 1);

    public static HeardTake Of(ReadOnlySpan<short> samples)
    {
        var filtered = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++) filtered[i] = samples[i];
        for (var section = 0; section < HighPassSections; section++)
            HighPass(filtered, 1 / (2 * Math.Cos(Math.PI * (2 * section + 1) / (4 * HighPassSections))));

        var frames = (samples.Length + SamplesPerFrame - 1) / SamplesPerFrame;
        var audible = new bool[frames];
        for (var f = 0; f < frames; f++)
        {
            var span = filtered.AsSpan(f * SamplesPerFrame, Math.Min(SamplesPerFrame, samples.Length - f * SamplesPerFrame));
            var power = 0.0;
            foreach (var s in span) power += s * s;
            audible[f] = VoiceLevel.IsVoiced((float)(10 * Math.Log10(power / span.Length / (32768.0 * 32768.0) + 1e-12)));
        }

        var keep = new bool[frames];
        for (var f = 0; f < frames; f++)
            if (audible[f])
                for (var k = Math.Max(0, f - MarginFrames); k <= Math.Min(frames - 1, f + MarginFrames); k++) keep[k] = true;
        var takeFrames = Enumerable.Range(0, frames).Where(f => keep[f]).ToArray();

        // The model learnt from microphones, which always hiss: a faint fixed floor of noise (about -65 dB) stands
        // in for it, as exact zeros between sounds are unlike anything it heard.
        var random = new Random(NoiseSeed);
        var heard = new List<short>(takeFrames.Length * SamplesPerFrame);
        foreach (var f in takeFrames)
            for (var i = f * SamplesPerFrame; i < Math.Min(samples.Length, (f + 1) * SamplesPerFrame); i++)
                heard.Add((short)Math.Clamp(Math.Round(filtered[i]) + random.Next(-NoiseFloor, NoiseFloor + 1), short.MinValue, short.MaxValue));
        return new HeardTake([.. heard], audible, takeFrames.Length > 0 ? takeFrames : [0]);
    }

    /// <summary>One second-order section of the high-pass, of quality <paramref name="q"/>, in place.</summary>
    private static void HighPass(double[] x, double q)
    {
        var w = 2 * Math.PI * HighPassHz / Recogniser.SampleRate;
        var (cos, alpha) = (Math.Cos(w), Math.Sin(w) / (2 * q));
        var a0 = 1 + alpha;
        var (b0, b1, a1, a2) = ((1 + cos) / 2 / a0, -(1 + cos) / a0, -2 * cos / a0, (1 - alpha) / a0);
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var y = b0 * (x[i] + x2) + b1 * x1 - a1 * y1 - a2 * y2;
            (x2, x1, y2, y1) = (x1, x[i], y1, y);
            x[i] = y;
        }
    }
}
