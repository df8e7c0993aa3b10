using LuaBinding;

[LuaExport]
public sealed class SpriteAtlasManager : SingletonComponent<SpriteAtlasManager>
{
}
