using LuaBinding;

[LuaExport]
public sealed class PersistentManager : SingletonComponent<PersistentManager>
{
}
