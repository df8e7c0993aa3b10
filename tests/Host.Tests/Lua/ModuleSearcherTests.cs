/*
 * Covers how require finds host modules: the dotted name is cut to its last part, the asset of
 * that name is loaded from the fixture's in-memory bundle, deciphered and run. Tests put modules
 * in with AddModule, call require through the Lua environment, then compare the result or the
 * error with the asset names the fixture recorded in Requested.
 */
using Engine;
using LuaBinding;

namespace Host.Tests.Lua;

public sealed class ModuleSearcherTests : IDisposable
{
    private readonly LuaHostFixture _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("ui.screens.Foo", "Foo.lua.bytes", "Foo")]
    [InlineData("Foo", "Foo.lua.bytes", "Foo")]
    [InlineData("ui.", ".lua.bytes", "")]
    public void The_last_dot_part_names_the_asset_and_the_chunk(string module, string asset, string chunk)
    {
        // The range cuts the ending that AddModule appends again, so ".lua.bytes" gives an empty
        // name. The module raises its error at level 1 to get chunk name and line into the
        // message, and its "..." is the full name that require passes in.
        _host.AddModule(asset[..^".lua.bytes".Length], "error('from ' .. ..., 1)");

        var e = Assert.Throws<LuaException>(() => LuaHostFixture.Lua.DoString($"require '{module}'", "=test"));

        Assert.Equal([asset], _host.Requested);
        Assert.StartsWith($"{chunk}:1: from {module}", e.Message);
    }

    [Fact]
    public void A_scrambled_module_loads_and_an_unscrambled_one_does_not()
    {
        _host.AddModule("Scrambled", "return 6 * 7");
        _host.AddPlainModule("Plain", "return 6 * 7");

        Assert.Equal(42L, LuaHostFixture.Eval("return require 'Scrambled'"));
        var e = Assert.Throws<LuaException>(() => LuaHostFixture.Eval("return require 'Plain'"));
        // Unscrambling plain text gives bytes that are not text: the error says what to check.
        Assert.Contains("module 'Plain' did not decipher: check Crypto:DESKey", e.Message);
        Assert.Contains("module 'Plain' did not decipher: check Crypto:DESKey", _host.Logs.Errors.Single());
    }

    [Fact]
    public void A_missing_module_fails_require_naming_the_host_searcher()
    {
        var e = Assert.Throws<LuaException>(() => LuaHostFixture.Eval("return require 'Missing'"));

        Assert.Contains("module 'Missing' not found", e.Message);
        Assert.Contains("no module 'Missing' in the host searcher", e.Message);
    }

    [Fact]
    public void A_loader_that_throws_fails_require_with_its_message()
    {
        _host.Exploding.Add("Broken.lua.bytes");

        var ok = LuaHostFixture.Eval("local ok, e = pcall(require, 'Broken') return not ok and e");

        Assert.Contains("the bundle of Broken.lua.bytes is unreadable", Assert.IsType<string>(ok));
    }

    [Fact]
    public void A_name_loads_once_and_another_name_of_the_same_file_loads_it_again()
    {
        _host.AddModule("Once", "count = (count or 0) + 1 return count");

        LuaHostFixture.Eval("require 'Once'");
        LuaHostFixture.Eval("require 'x.Once'");
        // Lua caches modules by the full name. "Once" and "x.Once" each run the same file, which
        // makes count 2, and this third require is answered from the cache without a new request.
        Assert.Equal(2L, LuaHostFixture.Eval("require 'Once' return count"));
        Assert.Equal(2, _host.Requested.Count);
    }
}

public sealed class ModuleKeyTests
{
    [Fact]
    public void The_module_key_is_the_setting_shared_with_the_ciphers()
    {
        // The settings must be in place before AddModule, which enciphers with the key in force at
        // the time of the call.
        using var host = new LuaHostFixture(new Dictionary<string, string?> { ["Crypto:DESKey"] = "Other123" });
        host.AddModule("Keyed", "return 'keyed'");

        Assert.Equal("Other123", EncryptHelper.DESKey);
        Assert.Equal("keyed", LuaHostFixture.Eval("return require 'Keyed'"));
    }
}
