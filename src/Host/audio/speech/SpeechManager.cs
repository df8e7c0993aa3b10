namespace Skegn;

public sealed class SpeechManager : SingletonComponent<SpeechManager>
{
}
