using Engine;
using Host.Tests.TestSupport;
using Platform.Java;

namespace Host.Tests.Startup;

public sealed class AppChannelTests : IDisposable
{
    private HostHarness _host = new();

    public void Dispose()
    {
        _host.Dispose();
        // Version is static and Build_facts changes it, so it is put back for the tests that
        // follow.
        Application.Version = "1.0.0";
    }

    private void WithChannel(string code)
    {
        // The old host is taken down before the new one boots, since both work on the same static
        // runtime. Dispose then releases only the latest host.
        _host.Dispose();
        _host = new HostHarness(settings: new Dictionary<string, string?> { ["Platform:Channel"] = code });
    }

    /// <summary>A channel tool that counts its calls and answers <paramref name="code"/> (or throws when told to).</summary>
    private static Func<int> ReplaceTool(string? code, bool fail = false)
    {
        // The counter is captured by both the Java method and the returned function, so a test
        // reads the live count after its calls.
        var calls = 0;
        JavaVM.Register(new JavaClassDefinition("com.korvane.channeltool.ChannelUtil")
            .StaticMethod("getChannel", JavaType.String, [JavaType.Object], _ =>
            {
                calls++;
                return fail ? throw new JavaException("java.lang.NullPointerException", "no context") : code;
            }));
        return () => calls;
    }

    [Fact]
    public void Channel_asks_the_tool_on_every_read_and_logs_each_answer()
    {
        var calls = ReplaceTool("xiaomi");
        // The baseline is taken after registration, so the final comparison sees only handles that
        // the two reads opened and did not release.
        var handles = JavaVM.OpenHandleCount;

        Assert.Equal("xiaomi", AppChannel.Channel);
        Assert.Equal("xiaomi", AppChannel.Channel);

        Assert.Equal(2, calls());
        Assert.Equal(["Android Apk Channel Is : xiaomi", "Android Apk Channel Is : xiaomi"], _host.Logs.Texts(LogType.Log));
        Assert.Equal(handles, JavaVM.OpenHandleCount);
    }

    [Fact]
    public void The_simulated_tool_answers_the_configured_channel_or_marrowfield()
    {
        Assert.Equal("marrowfield", AppChannel.GetAndroidChannel());
        Assert.Equal("青禾书苑", AppChannel.GetChannelChinese());

        WithChannel("huawei");
        Assert.Equal("华为应用商店", AppChannel.GetChannelChinese());
    }

    /// <summary>
    /// Codes match by exact case: "huawei" has a name, but "Huawei" gets the unknown-channel name,
    /// as do empty and null.
    /// </summary>
    [Theory]
    [InlineData("editor", "编辑器")]
    [InlineData("m360", "_360手机助手")]
    [InlineData("vivo", "Vivo应用商店")]
    [InlineData("Huawei", "未知渠道")]
    [InlineData("", "未知渠道")]
    [InlineData(null, "未知渠道")]
    public void Display_names(string? code, string name)
    {
        ReplaceTool(code);
        Assert.Equal(name, AppChannel.GetChannelChinese());
    }

    [Fact]
    public void A_failing_tool_reaches_the_caller_after_the_handles_are_released()
    {
        ReplaceTool(null, fail: true);
        var handles = JavaVM.OpenHandleCount;

        var e = Assert.Throws<JavaException>(() => AppChannel.GetAndroidChannel());

        Assert.Equal("java.lang.NullPointerException", e.JavaClassName);
        // The count must be back at the baseline although the call threw, so the handles have to
        // be released on the failure path as well.
        Assert.Equal(handles, JavaVM.OpenHandleCount);
    }

    [Fact]
    public void Build_facts()
    {
        Application.Version = "2.3.4";
        Assert.Equal("2.3.4", AppChannel.Release);
        Assert.True(AppChannel.IsRelease);
        Assert.Equal("Android", AppChannel.Platform);
        Assert.Equal("android", AppChannel.AssetBundleFolder);
    }
}
