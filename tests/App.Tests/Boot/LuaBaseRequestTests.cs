/*
 * Runs a Lua module as the script of a LuaBaseRequest component against a local echo server. The
 * Lua chunk records every hook in the global table calls, which later chunks read back into C#.
 * The app is stepped until five calls are recorded, because the answer arrives over the following
 * frames.
 */
using App.Tests.Sample;
using UpdateServer;

namespace App.Tests.Boot;

/// <summary>A Lua module bound to a request component: its hooks in order, and the result read from the request.</summary>
public sealed class LuaBaseRequestTests : IDisposable
{
    private readonly string _served = Directory.CreateTempSubdirectory("sample-request-").FullName;
    private readonly SampleApp _app = new();
    private readonly UpdateServerHost _server;

    /// <summary>
    /// The server starts here because a field initializer cannot read _served, another instance
    /// field.
    /// </summary>
    public LuaBaseRequestTests() => _server = UpdateServerHost.Start(_served);

    public void Dispose()
    {
        _server.Dispose();
        _app.Dispose();
        Directory.Delete(_served, recursive: true);
    }

    [Fact]
    public void The_hooks_run_once_each_in_order_and_HandleRequest_sees_the_answer()
    {
        _app.StepToHome();
        // Every run of three dots in the script is replaced by the address and the body, so the
        // Lua code must not use varargs. calls is left global on purpose of reading it from the
        // separate chunks below.
        LuaManager.LuaEnv.DoString("""
            calls = {}
            local Ping = {}
            Ping.__index = Ping
            function Ping.new() return setmetatable({}, Ping) end
            for _, name in ipairs({ "Awake", "Start", "HandleEnd", "OnDestroy" }) do
                Ping[name] = function(self) calls[#calls + 1] = name end
            end
            function Ping:HandleRequest(request)
                calls[#calls + 1] = "HandleRequest " .. request.ResponseCode .. " " .. request.Text
            end
            package.preload["Ping"] = function() return Ping end
            local bridge = CS.LuaManager.Bridge(CS.Engine.SceneObject("request"), "Ping", CS.LuaBaseRequest)
            bridge.Mono:Request(...)
            """.Replace("...", $"'{_server.BaseUrl}/echo', '{{\"q\":1}}'", StringComparison.Ordinal), "=test");

        // Five is the number of hooks expected; Lua integers arrive as long, hence 5L.
        _app.StepUntil(() => LuaManager.LuaEnv.DoString("return #calls", "=n") is [5L, ..], "the request ends");
        // Two extra frames would let a hook that runs twice add a sixth entry.
        _app.Step(2);

        var calls = LuaManager.LuaEnv.DoString("return table.concat(calls, ',')", "=c")[0];
        Assert.Equal("Awake,Start,HandleRequest 200 {\"q\":1},HandleEnd,OnDestroy", calls);
        // The component is gone after OnDestroy, but its scene object must still be found.
        Assert.Null(Engine.SceneObject.Find("request")!.GetComponent<LuaBaseRequest>());
    }
}
