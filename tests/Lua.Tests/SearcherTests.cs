/*
 * Checks how require finds modules through searchers registered with AddSearcher. A searcher gets
 * the module name by reference and returns source bytes, or null for a miss, and it may rewrite
 * the name. The tests follow a hit with its caching, a miss, a searcher that throws, and a require
 * made by Lua code that a host method calls back.
 */
using System.Text;
using LuaBinding;

namespace Lua.Tests;

public class SearcherTests : LuaTest
{
    [Fact]
    public void The_rewritten_name_becomes_the_chunk_name()
    {
        var asked = new List<string>();
        Lua.AddSearcher((ref string name) =>
        {
            asked.Add(name);
            if (!name.EndsWith("Boom")) return null;
            // Cuts after the last dot: in ui.panels.Boom that dot is at index 9, so the slice from
            // 10 gives Boom. Without a dot LastIndexOf gives -1 and the whole name stays.
            name = name[(name.LastIndexOf('.') + 1)..];
            return Encoding.UTF8.GetBytes("local M = {}\nfunction M.go() error('kaboom') end\nreturn M");
        });
        var r = Lua.DoString("return require 'ui.panels.Boom'", "req");
        Assert.IsType<LuaTable>(r[0]);
        // The second result of require is the loader data, here the rewritten name.
        Assert.Equal("Boom", r[1]);
        var e = Assert.Throws<LuaException>(() => Lua.DoString("require('ui.panels.Boom').go()", "call"));
        Assert.StartsWith("Boom:2: kaboom", e.Message);
        Lua.DoString("require 'ui.panels.Boom'", "again");
        // Three requires asked the searcher once, with the full name, since require keeps loaded
        // modules under the name it was given.
        Assert.Equal(["ui.panels.Boom"], asked);
    }

    [Fact]
    public void A_miss_lists_what_was_tried()
    {
        Lua.AddSearcher((ref string name) => null);
        var e = Assert.Throws<LuaException>(() => Lua.DoString("require 'Missing'", "req"));
        Assert.Contains("no field package.preload['Missing']", e.Message);
        Assert.Contains("no module 'Missing' in the host searcher", e.Message);
    }

    [Fact]
    public void A_failing_searcher_is_a_Lua_error_not_a_crash()
    {
        // The exception is thrown while Lua is in the middle of require, and it must reach the
        // script as an error that pcall can catch.
        Lua.AddSearcher((ref string name) => throw new IOException("disk on fire"));
        var r = Lua.DoString("return pcall(require, 'Any')", "req");
        Assert.Equal(false, r[0]);
        Assert.Contains("disk on fire", (string)r[1]!);
    }

    [Fact]
    public void Nested_require_from_a_host_call_works()
    {
        // Loading A calls the host, which calls a Lua function that requires B, so the second
        // require runs while the first is unfinished.
        Lua.AddSearcher((ref string name) => name switch
        {
            "A" => Encoding.UTF8.GetBytes("return { v = CS.Lua.Tests.Sample.CallBack(function() return require('B').v end, nil) }"),
            "B" => Encoding.UTF8.GetBytes("return { v = 'from B' }"),
            _ => null,
        });
        var t = (LuaTable)Lua.DoString("return require('A').v", "req")[0]!;
        // CallBack hands its results back as a table, and the one entry in it is what B supplied.
        Assert.Equal("from B", t.RawPairs().Single().Value);
    }
}
