using LuaBinding;

/// <summary>The screen of the first state, shown while the process starts and before any Lua module runs.</summary>
[LuaExport]
public sealed class UIStartLoading : UIBaseInit, IUIState;
