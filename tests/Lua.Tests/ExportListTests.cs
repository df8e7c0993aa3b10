using LuaBinding;

namespace Lua.Tests;

/// <summary>A singleton base: its statics have no name under CS, so they appear on the derived class.</summary>
public abstract class Single<T> where T : Single<T>, new()
{
    public static T Instance { get; } = new();

    public static string Describe() => "single " + typeof(T).Name;
}

[LuaExport]
public sealed class Marked : Single<Marked>
{
    public string Hello() => "hello";
}

public sealed class Unmarked
{
    public static string Hello() => "hello";
}

[LuaExport]
public enum Shade
{
    Light = 1,
    Dark = 2,
}

public class ExportListTests : LuaTest
{
    public ExportListTests() => LuaExports.RegisterMarked(typeof(ExportListTests).Assembly);

    [Fact]
    public void Only_marked_types_are_registered()
    {
        Assert.True(LuaExports.IsRegistered(typeof(Marked)));
        Assert.True(LuaExports.IsRegistered(typeof(Shade)));
        Assert.False(LuaExports.IsRegistered(typeof(Unmarked)));
        var e = Assert.Throws<LuaException>(() => Eval("return CS.Lua.Tests.Unmarked"));
        Assert.Contains("'Lua.Tests.Unmarked' is not an exported type or namespace", e.Message);
    }

    [Fact]
    public void The_statics_of_a_generic_base_appear_on_the_derived_class()
    {
        Assert.Equal("hello|single Marked", Eval("local M = CS.Lua.Tests.Marked return M.Instance:Hello() .. '|' .. M.Describe()"));
    }

    [Fact]
    public void Enum_members_read_as_their_numbers()
    {
        Assert.Equal(2L, Eval("return CS.Lua.Tests.Shade.Dark"));
    }
}
