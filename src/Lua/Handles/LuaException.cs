namespace LuaBinding;

/// <summary>A Lua error reaching the host: the Lua message and the Lua traceback at the point of the error.</summary>
public sealed class LuaException(string message, string luaTraceback) : Exception(message)
{
    public string LuaTraceback { get; } = luaTraceback;

    public override string? StackTrace =>
        LuaTraceback.Length == 0 ? base.StackTrace : LuaTraceback + Environment.NewLine + base.StackTrace;
}
