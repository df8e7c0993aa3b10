public sealed class AudioManager : SingletonComponent<AudioManager>
{
}
