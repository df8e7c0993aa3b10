public sealed class BgMusicManager : SingletonComponent<BgMusicManager>
{
}
