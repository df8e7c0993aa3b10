using Engine;
using LuaBinding;

/// <summary>WAV files to MP3 with LAME.</summary>
[LuaExport]
public static class LameUtils
{
    /// <summary>
    /// Encodes the WAV file <paramref name="waveFileName"/> into the MP3 file <paramref name="mp3FileName"/> with
    /// the preset <paramref name="bitRate"/>. Both paths must lie in the app's writable folders (a relative path
    /// is taken from the persistent-data folder). A missing WAV file does nothing; failures are logged.
    /// </summary>
    public static void WaveToMP3(string waveFileName, string mp3FileName, LAMEPreset bitRate)
    {
        var wav = AppFolderPaths.Writable(waveFileName);
        var mp3 = AppFolderPaths.Writable(mp3FileName);
        if (wav is null || mp3 is null)
        {
            Log.Error($"WaveToMP3, the path is outside the app's folders: {(wav is null ? waveFileName : mp3FileName)}");
            return;
        }
        if (!FileSystem.FileExists(wav)) return;

        float[] samples;
        int channels, frequency;
        try
        {
            var clip = AudioClipDecoder.FromWav(Path.GetFileName(wav), FileSystem.ReadAllBytes(wav));
            (channels, frequency) = (clip.Channels, clip.Frequency);
            samples = AudioClipExtension.Samples(clip);
            Asset.Unload(clip);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Error("WaveToMP3, new WaveFileReader Error: " + e);
            return;
        }

        try
        {
            FileSystem.WriteAllBytes(mp3, Mp3Encoder.Encode(samples, channels, frequency, bitRate));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            FileSystem.TryDelete(mp3);
            Log.Error("WaveToMP3, new LameMP3FileWriter Error: " + e);
        }
    }
}
