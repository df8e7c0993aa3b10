/*
 * Tests a batch of Lua calls: their order, how failures and time-outs stay contained, skipping,
 * and the release of references. Add builds one argument table per call and queues the shared
 * recorder function with it. Run empties the Lua global seen, runs the batch while collecting
 * error messages, and returns what the recorder wrote. Queued calls and skip marks stay in the
 * batch between runs, so a test can run the same batch twice.
 */
using LuaBinding;

namespace Lua.Tests;

public sealed class CallBatchTests : IDisposable
{
    /// <summary>
    /// The fail check sits on the fourth line of this chunk, and the expected "recorder:4:" prefix
    /// depends on that.
    /// </summary>
    private const string Recorder = """
        seen = {}
        return function(x)
          if x.spin then while true do end end
          if x.fail then error('call ' .. x.n .. ' failed') end
          seen[#seen + 1] = x.n
        end
        """;

    private readonly LuaEnv _lua = new(new LuaLimits(TimeSpan.FromMilliseconds(200), 64L << 20));
    private readonly LuaCallBatch _batch;
    private readonly LuaFunction _record;

    public CallBatchTests()
    {
        _batch = new LuaCallBatch(_lua);
        _record = (LuaFunction)_lua.DoString(Recorder, "=recorder")[0]!;
    }

    public void Dispose()
    {
        _batch.Dispose();
        _lua.Dispose();
    }

    private void Add(params string[] calls)
    {
        for (var i = 0; i < calls.Length; i++)
        {
            // An empty entry leaves only a trailing comma, which Lua accepts. n restarts at 1 with
            // each Add.
            var argument = (LuaTable)_lua.DoString($"return {{ n = {i + 1}, {calls[i]} }}", "=argument")[0]!;
            _batch.Add(_record, argument);
        }
    }

    private (string Seen, List<string> Errors) Run()
    {
        var errors = new List<string>();
        _lua.DoString("seen = {}", "=reset");
        _batch.Run(e => errors.Add(e.Message));
        return ((string)_lua.DoString("return table.concat(seen, ',')", "=seen")[0]!, errors);
    }

    [Fact]
    public void Calls_run_in_order_and_one_failing_or_left_out_leaves_the_others_running()
    {
        Add("", "fail = true", "", "", "fail = true");
        // The index counts from zero, so this leaves out n = 3; with 2 and 5 failing, 1 and 4
        // remain.
        _batch.Skip(2);

        var (seen, errors) = Run();
        Assert.Equal("1,4", seen);
        Assert.Equal(["recorder:4: call 2 failed", "recorder:4: call 5 failed"], errors);

        _batch.Skip(2, skipped: false);
        Assert.Equal("1,3,4", Run().Seen);
    }

    [Fact]
    public void A_call_past_the_time_limit_is_stopped_and_the_next_ones_get_their_own_time()
    {
        Add("", "spin = true", "", "spin = true", "");

        var (seen, errors) = Run();

        Assert.Equal("1,3,5", seen);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("ran longer than 0.2 s", e));
    }

    [Fact]
    public void A_batch_refilled_smaller_lets_go_of_what_it_held()
    {
        Add("");
        var held = (LuaTable)_lua.DoString("weak = setmetatable({}, { __mode = 'k' }) local t = { n = 2 } weak[t] = true return t", "=held")[0]!;
        _batch.Add(_record, held);
        Assert.Equal("1,2", Run().Seen);
        // With the host handle gone, an entry in weak that survives a full collection shows that
        // the batch still holds the table.
        held.Dispose();
        long Held()
        {
            _lua.FullGc();
            return (long)_lua.DoString("local n = 0 for _ in pairs(weak) do n = n + 1 end return n", "=count")[0]!;
        }
        Assert.Equal(1L, Held());

        _batch.Clear();
        Add("");
        Assert.Equal("1", Run().Seen);
        Assert.Equal(0L, Held());
    }
}
