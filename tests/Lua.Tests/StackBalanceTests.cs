#if DEBUG
using LuaBinding;
using LuaBinding.Runtime;
using static LuaBinding.Native.LuaApi;

namespace Lua.Tests;

/// <summary>The debug builds' stack-balance checks on calls across the boundary (Release builds have none).</summary>
public sealed class StackBalanceTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_host_function_with_its_arguments_and_results_on_the_stack_passes()
    {
        var L = _env.MainL;
        lua_settop(L, 0);
        lua_pushnil(L);
        lua_pushinteger(L, 1);
        StackBalance.HostReturned(L, arguments: 1, results: 1, "f");
        lua_settop(L, 0);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void A_host_function_that_leaks_or_overdraws_is_named(int values)
    {
        var L = _env.MainL;
        lua_settop(L, 0);
        for (var i = 0; i < values; i++) lua_pushnil(L);

        var e = Assert.Throws<InvalidOperationException>(() => StackBalance.HostReturned(L, arguments: 1, results: 1, "Dog.Bark"));
        Assert.Equal($"The host function Dog.Bark left the Lua stack unbalanced: {values} values for 1 arguments and 1 results.", e.Message);
        lua_settop(L, 0);
    }

    [Fact]
    public void A_call_into_Lua_is_checked_for_its_results_above_the_handler()
    {
        var L = _env.MainL;
        lua_settop(L, 0);
        lua_pushnil(L); // the handler
        lua_pushnil(L);
        StackBalance.LuaReturned(L, top: 0, results: 1);
        StackBalance.LuaReturned(L, top: 0, results: MultRet);
        Assert.Throws<InvalidOperationException>(() => StackBalance.LuaReturned(L, top: 0, results: 2));
        lua_settop(L, 0);
    }
}
#endif
