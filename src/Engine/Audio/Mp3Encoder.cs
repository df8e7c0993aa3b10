/*
 * Turns interleaved PCM into a complete MP3 stream in memory through LAME. The float overload
 * converts to 16 bits and calls the short overload, which checks its arguments before a native
 * encoder exists. The encoder then needs a fixed order of calls: settings, InitParams, the chunks,
 * the flush, the info tag and last Close, which the finally block also reaches on failure.
 */
namespace Engine;

/// <summary>Encodes PCM into an MP3 stream with LAME.</summary>
public static class Mp3Encoder
{
    private const int ChunkFrames = 8192;

    /// <summary>Float samples in [-1, 1], interleaved; values outside are clipped.</summary>
    public static byte[] Encode(ReadOnlySpan<float> pcm, int channels, int sampleRate, LAMEPreset preset)
    {
        var shorts = new short[pcm.Length];
        // Clamping first keeps the product within a short: 1.5 gives 32767 and -1 gives -32767.
        // Halves round to even, so 0.5 (16383.5) gives 16384.
        for (var i = 0; i < pcm.Length; i++) shorts[i] = (short)Math.Round(Math.Clamp(pcm[i], -1f, 1f) * 32767f);
        return Encode(shorts, channels, sampleRate, preset);
    }

    /// <summary>16-bit samples, interleaved when stereo.</summary>
    public static unsafe byte[] Encode(ReadOnlySpan<short> pcm, int channels, int sampleRate, LAMEPreset preset)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "MP3 encoding takes 1 or 2 channels.");
        if (pcm.IsEmpty) throw new ArgumentException("There are no samples to encode.", nameof(pcm));
        // The channel count was checked above, so this cannot divide by zero.
        if (pcm.Length % channels != 0) throw new ArgumentException($"{pcm.Length} samples are not a whole number of {channels}-channel frames.", nameof(pcm));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (!Enum.IsDefined(preset)) throw new ArgumentOutOfRangeException(nameof(preset), preset, "Not a LAME preset.");

        var lame = LameLibrary.Instance;
        var gfp = lame.Init();
        if (gfp == 0) throw new OutOfMemoryException("LAME could not allocate an encoder.");
        try
        {
            lame.SetNumChannels(gfp, channels);
            lame.SetInSampleRate(gfp, sampleRate);
            // InitParams puts the settings into effect, so it comes after them and before the
            // first samples; it is skipped when the preset is refused.
            if (lame.SetPreset(gfp, (int)preset) < 0 || lame.InitParams(gfp) < 0)
                throw new ArgumentException($"LAME refused {channels} channel(s) at {sampleRate} Hz with preset {preset}.");

            var output = new MemoryStream();
            // Room for the worst case of one call, 1.25 bytes per frame plus 7200: 8192 * 5 / 4 +
            // 7200 = 17440. Append copies the bytes out, so each call can reuse it.
            var buffer = new byte[ChunkFrames * 5 / 4 + 7200];
            fixed (short* all = pcm)
            fixed (byte* mp3 = buffer)
            {
                var frames = pcm.Length / channels;
                // 20000 frames go in as chunks of 8192, 8192 and 3616.
                for (var done = 0; done < frames; done += ChunkFrames)
                {
                    var n = Math.Min(ChunkFrames, frames - done);
                    // A position in samples, not frames: stereo frame 8192 starts at sample 16384.
                    var at = all + (long)done * channels;
                    var written = channels == 1
                        ? lame.EncodeBuffer(gfp, at, at, n, mp3, buffer.Length)
                        : lame.EncodeBufferInterleaved(gfp, at, n, mp3, buffer.Length);
                    Append(output, buffer, written);
                }
                // LAME holds back samples between calls; without the flush the end of the sound
                // would be missing.
                Append(output, buffer, lame.EncodeFlush(gfp, mp3, buffer.Length));
            }

            var bytes = output.ToArray();
            // LAME leaves the first frame for its info tag (length, encoder delay, padding); fill it in.
            fixed (byte* head = bytes)
            {
                // Comes after the flush, when the tag can describe the whole stream, and before
                // Close frees the encoder. It writes into bytes in place; a result above the
                // array's length is the size it would have needed.
                var tag = lame.GetLameTagFrame(gfp, head, (nuint)bytes.Length);
                if (tag > (nuint)bytes.Length) throw new InvalidOperationException("LAME's info tag does not fit its reserved frame.");
            }
            return bytes;
        }
        finally
        {
            lame.Close(gfp);
        }
    }

    private static void Append(MemoryStream output, byte[] buffer, int written)
    {
        if (written < 0) throw new InvalidOperationException($"LAME failed to encode (error {written}).");
        output.Write(buffer, 0, written);
    }
}
