public sealed class LuaManager : SingletonComponent<LuaManager>
{
}
