using Engine;
using LuaBinding;

/// <summary>A component bound to a Lua instance: the module it was bound with, the instance, and itself once bound.</summary>
[LuaExport]
public interface ILuaBridge
{
    string LuaName { get; }

    LuaTable? LuaObj { get; }

    /// <summary>The component itself once its Lua instance exists; null before.</summary>
    Component? Mono { get; }

    /// <summary>Releases the instance and everything the component holds of it.</summary>
    void Dispose();
}
