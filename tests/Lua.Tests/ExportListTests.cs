/*
 * Checks which types a script can reach under CS once the types marked with LuaExport are
 * registered. The constructor registers the marks of this assembly, and the tests then look types
 * up from Lua and compare the value or the error message. The small types declared first supply
 * the marked, unmarked, nested and generic-base cases.
 */
using LuaBinding;

namespace Lua.Tests;

/// <summary>A singleton base: its statics have no name under CS, so they appear on the derived class.</summary>
public abstract class Single<T> where T : Single<T>, new()
{
    public static T Instance { get; } = new();

    /// <summary>
    /// Uses the type argument, so a call through Marked gives "single Marked".
    /// </summary>
    public static string Describe() => "single " + typeof(T).Name;
}

[LuaExport]
public sealed class Marked : Single<Marked>
{
    public string Hello() => "hello";

    [LuaExport]
    public sealed class Options
    {
        public int Level = 6;
    }

    /// <summary>
    /// Has no LuaExport of its own, and the mark on the enclosing class does not extend to it.
    /// </summary>
    public sealed class Hidden;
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
    /// <summary>
    /// xUnit creates a new instance for each test, so registration of the same assembly repeats and
    /// has to tolerate that.
    /// </summary>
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
    public void An_exported_class_nested_in_a_class_is_a_member_of_it_and_an_unexported_one_is_not()
    {
        Assert.Equal(6L, Eval("local o = CS.Lua.Tests.Marked.Options() return o.Level"));
        // Looks the nested class up twice: both lookups must give equal values.
        Assert.Equal(true, Eval("return CS.Lua.Tests.Marked.Options == CS.Lua.Tests.Marked.Options"));
        var e = Assert.Throws<LuaException>(() => Eval("return CS.Lua.Tests.Marked.Hidden"));
        Assert.Contains("'Hidden' is not a member of Lua.Tests.Marked", e.Message);
    }

    [Fact]
    public void Enum_members_read_as_their_numbers()
    {
        Assert.Equal(2L, Eval("return CS.Lua.Tests.Shade.Dark"));
    }
}
