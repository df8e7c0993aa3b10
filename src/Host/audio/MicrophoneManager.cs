public sealed class MicrophoneManager : SingletonComponent<MicrophoneManager>
{
}
