using Engine;

namespace Platform.Plugins.Skegn.Recognition;

/// <summary>
/// The process's one recogniser, loaded on first use from the settings "Speech:AcousticModel" and
/// "Speech:Dictionary" and used by one caller at a time. A load that failed is tried again at the next use.
/// </summary>
public static class SharedRecogniser
{
    public const string AcousticModelSetting = "Speech:AcousticModel";
    public const string DictionarySetting = "Speech:Dictionary";
    public const string DefaultAcousticModel = "/usr/share/pocketsphinx/model/en-us/en-us";
    public const string DefaultDictionary = "/usr/share/pocketsphinx/model/en-us/cmudict-en-us.dict";

    private static readonly Lock s_gate = new();
    private static Recogniser? s_recogniser;

    public static T Use<T>(Func<Recogniser, T> work)
    {
        lock (s_gate)
        {
            s_recogniser ??= Load();
            return work(s_recogniser);
        }
    }

    private static Recogniser Load()
    {
        try
        {
            return Recogniser.Load(Settings.Get(AcousticModelSetting, DefaultAcousticModel), Settings.Get(DictionarySetting, DefaultDictionary));
        }
        catch (DllNotFoundException e)
        {
            throw new DllNotFoundException("the speech recogniser library is missing: install libpocketsphinx3 and pocketsphinx-en-us", e);
        }
    }
}
