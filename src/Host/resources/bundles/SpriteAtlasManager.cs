public sealed class SpriteAtlasManager : SingletonComponent<SpriteAtlasManager>
{
}
