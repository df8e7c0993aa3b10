namespace LuaBinding;

/// <summary>A Lua value read by the host was not of the type the host asked for.</summary>
public sealed class LuaConversionException(string message) : InvalidCastException(message);
