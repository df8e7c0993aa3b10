namespace LuaBinding.Marshalling;

/// <summary>A Lua value that does not fit where it was passed; the caller adds where (argument, field, result).</summary>
internal sealed class LuaArgumentError(int index, string expected, string got)
    : Exception($"{expected} expected, got {got}")
{
    public int Index { get; } = index;
    public string Expected { get; } = expected;
    public string Got { get; } = got;
}
