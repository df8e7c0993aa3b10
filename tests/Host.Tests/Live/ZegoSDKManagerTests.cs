/*
 * Checks ZegoSDKManager in two states: not started, and started by hand against the plug-in that
 * LiveFixture supplies. The theory feeds each row of Operations through Call and expects one
 * logged error in place of an exception. The fact invokes the private Start first, then goes
 * through user, room and pull in that order before it reads frames. Errors are read from the
 * fixture's log, because the bridge reports its failures there.
 */
using System.Reflection;
using Engine;
using Platform.Plugins.LiveLib;

namespace Host.Tests.Live;

/// <summary>The older streaming bridge: nothing runs its start step, so every call fails safely; started by hand it drives the older plug-in.</summary>
public sealed class ZegoSDKManagerTests : IDisposable
{
    private readonly LiveFixture _live = new("");
    private readonly ZegoSDKManager _bridge = new();

    public void Dispose() => _live.Dispose();

    /// <summary>
    /// Start is not public, so reflection finds it by name. A rename still compiles and only fails
    /// here at run time, through the null that GetMethod returns.
    /// </summary>
    private void Start() => typeof(ZegoSDKManager).GetMethod("Start", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(_bridge, null);

    public static TheoryData<string, string> Operations => new()
    {
        { "SetUser", "Call SetUser Error: " },
        { "LoginRoom", "Call LoginRoom Error: " },
        { "StartPublishStream", "Call StartPublishStream Error: " },
        { "StartPullStream", "Call StartPullStream Error: " },
        { "GetLiveData", "GetLiveData Error: " },
        { "ProducerPixelBuffer", "Call ProducerPixelBuffer Error: " },
        { "LogoutRoom", "Call LogoutRoom Error: " },
    };

    /// <summary>
    /// The last arm catches every other name, so a row added to Operations without an arm here
    /// would run LogoutRoom and fail on the prefix.
    /// </summary>
    private object? Call(string operation) => operation switch
    {
        "SetUser" => _bridge.SetUser("u1", "Ann"),
        "LoginRoom" => Do(() => _bridge.LoginRoom("room-1", "Class")),
        "StartPublishStream" => Do(() => _bridge.StartPublishStream("me", "Ann")),
        "StartPullStream" => Do(() => _bridge.StartPullStream("teacher")),
        "GetLiveData" => _bridge.GetLiveData("teacher"),
        "ProducerPixelBuffer" => Do(() => _bridge.ProducerPixelBuffer("teacher")),
        _ => Do(_bridge.LogoutRoom),
    };

    /// <summary>
    /// Gives the void operations a null result, so that they fit the same switch as those that
    /// return a value.
    /// </summary>
    private static object? Do(Action a)
    {
        a();
        return null;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Without_its_start_step_every_operation_logs_its_prefix_and_returns_false_or_null(string operation, string prefix)
    {
        var result = Call(operation);

        Assert.True(result is null or false);
        Assert.StartsWith(prefix + "System.InvalidOperationException: The streaming plug-in", Assert.Single(_live.Logs.Errors));
    }

    [Fact]
    public void Started_it_copies_a_pulled_streams_frame_into_a_texture_of_its_size_and_then_reports_the_frame_taken()
    {
        Start();
        var session = LiveManager.LastCreated!;
        Assert.False(_bridge.SetUser("", "Ann"));
        Assert.True(_bridge.SetUser("u1", "Ann"));
        _bridge.LoginRoom("room-1", "Class");
        _bridge.StartPullStream("teacher");

        var fits = new Texture2D(64, 48);
        _bridge.GetLiveData("teacher", fits);
        var tooBig = new Texture2D(100, 100);
        _bridge.GetLiveData("teacher", tooBig);
        // "classmate" was never pulled, so this call must neither repaint the texture nor log an
        // error.
        _bridge.GetLiveData("classmate", fits);

        Assert.Equal(LiveFixture.Teal, fits.GetPixel(40, 10), new ColorComparer());
        Assert.All(tooBig.RawData.ToArray(), b => Assert.Equal(0, b));
        Assert.Equal((100, 100), (tooBig.Width, tooBig.Height));
        // Two reads of "teacher" count as one taken frame, because the read into the 100 by 100
        // texture copies nothing.
        Assert.Equal(1, session.ProducedFrames["teacher"]);
        Assert.Empty(_live.Logs.Errors);

        _bridge.StartPullStream("principal");
        _bridge.LogoutRoom();
        _bridge.StartPullStream("teacher");
        // Two entries also show that LogoutRoom logged nothing: the first is the unknown stream,
        // the second the pull after leaving the room.
        Assert.Collection(_live.Logs.Errors,
            e => Assert.StartsWith("Call StartPullStream Error: Platform.Java.JavaException: java.lang.IllegalArgumentException: there is no stream 'principal'", e),
            e => Assert.StartsWith("Call StartPullStream Error: Platform.Java.JavaException: java.lang.IllegalStateException", e));
    }

    /// <summary>
    /// Compares with a tolerance and ignores alpha. One step of an 8-bit channel is about 0.004, so
    /// two steps (0.008) still match and three (0.012) do not. The constant hash keeps nearly equal
    /// colours from hashing apart.
    /// </summary>
    private sealed class ColorComparer : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;
        public int GetHashCode(Color c) => 0;
    }
}
