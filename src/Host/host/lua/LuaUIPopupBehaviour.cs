using LuaBinding;

/// <summary>A Lua screen that opens as a popup.</summary>
[LuaExport]
public class LuaUIPopupBehaviour : LuaUIBehaviour, IUIPopup;
