using Engine;

namespace Platform.Plugins.Skegn.Recognition;

/// <summary>
/// The process's one pair of decoders, loaded on first use from the "Speech" settings and used by one caller
/// at a time. A load that failed is tried again at the next use.
/// </summary>
public static class SharedRecogniser
{
    private static readonly Lock s_gate = new();
    private static Recognisers? s_recognisers;

    public static T Use<T>(Func<Recognisers, T> work)
    {
        lock (s_gate)
        {
            s_recognisers ??= Load();
            return work(s_recognisers);
        }
    }

    private static Recognisers Load()
    {
        var settings = Settings.Section<SpeechSettings>();
        var (model, dictionary) = (settings.AcousticModel, settings.Dictionary);
        // The process's own folder, emptied first: one take's senone scores at a time pass through it.
        var senones = Path.Combine(Path.GetTempPath(), $"halvic-senones-{Environment.ProcessId}");
        if (Directory.Exists(senones)) Directory.Delete(senones, recursive: true);
        Directory.CreateDirectory(senones);
        try
        {
            var aligner = Recogniser.Load(model, dictionary, senones);
            try { return new Recognisers(aligner, Recogniser.Load(model, dictionary, senoneFolder: null)); }
            catch { aligner.Dispose(); throw; }
        }
        catch (DllNotFoundException e)
        {
            throw new DllNotFoundException("the speech recogniser library is missing: install libpocketsphinx3 and pocketsphinx-en-us", e);
        }
    }
}
