using System.Diagnostics;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Runtime;

/// <summary>
/// Debug builds check that every call across the boundary leaves the Lua stack as the protocol says: a host
/// function called from Lua has its arguments and exactly its results on the stack, and a call into Lua under
/// pcall leaves exactly its results above the traceback handler. A leak or an overdraw throws (a host function
/// turns that into a Lua error naming the call). Release builds check nothing.
/// </summary>
internal static class StackBalance
{
    /// <summary>A host function called with <paramref name="arguments"/> values returns <paramref name="results"/>.</summary>
    [Conditional("DEBUG")]
    public static void HostReturned(IntPtr L, int arguments, int results, string function)
    {
        var top = lua_gettop(L);
        if (top != arguments + results)
            throw new InvalidOperationException(
                $"The host function {function} left the Lua stack unbalanced: {top} values for {arguments} arguments and {results} results.");
    }

    /// <summary>A protected call made from <paramref name="top"/> (handler above it) returned <paramref name="results"/> values.</summary>
    [Conditional("DEBUG")]
    public static void LuaReturned(IntPtr L, int top, int results)
    {
        if (results < 0) return; // LUA_MULTRET: any number
        var now = lua_gettop(L);
        if (now != top + 1 + results)
            throw new InvalidOperationException(
                $"A call into Lua left the stack unbalanced: {now - top - 1} values above the handler for {results} results.");
    }
}
