using LuaBinding;

/// <summary>A Lua screen that opens as a state.</summary>
[LuaExport]
public class LuaUIStateBehaviour : LuaUIBehaviour, IUIState;
