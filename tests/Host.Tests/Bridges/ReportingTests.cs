/*
 * Checks the start-up helpers for crash reports and analytics against agents that record the calls
 * they receive. A test calls a helper's Init, from C# or from a script, and then compares the
 * agents' call lists, where order matters. The fixture loads the Android ids as settings, which
 * reach the helpers when a script passes them on from PluginsConstant.
 */
using Engine;
using Host.Tests.Lua;
using Platform.Packages.Reporting;

namespace Host.Tests.Bridges;

/// <summary>Crash reporting and analytics start on their recording stand-ins.</summary>
public sealed class ReportingTests : IDisposable
{
    /// <summary>
    /// The same ids stand as literals in the tests, so a change here has to be made there as well.
    /// </summary>
    private readonly LuaHostFixture _host = new(new Dictionary<string, string?>
    {
        ["Analytics:AppKeyAndroid"] = "0123456789abcdef01234567",
        ["CrashReport:AppIdAndroid"] = "a1b2c3d4e5",
    });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Both_SDKs_get_their_calls_in_order_with_the_android_ids_and_a_second_start_repeats_them()
    {
        CrashReportHelper.Init("xiaomi", "a1b2c3d4e5", "ios-never-used");
        AnalyticsHelper.Init("xiaomi", "0123456789abcdef01234567", "ios-never-used");
        string[] crash =
        [
            "SetDebugMode(False)", $"ConfigDefault(xiaomi, {Application.Version}, , 0)", "Init(a1b2c3d4e5)", "EnableExceptionHandler()",
            "LogInfo(Crash report SDK initialized.)",
        ];
        Assert.Equal(crash, CrashReportAgent.Calls.Select(c => c.ToString()));
        // The text form prints 0 for an int and a long alike, so the argument's type needs a check
        // of its own.
        Assert.IsType<long>(CrashReportAgent.Calls[1].Args[3]);
        Assert.Equal(["Start(0123456789abcdef01234567, xiaomi)"], AnalyticsAgent.Calls.Select(c => c.ToString()));
        Assert.True(_host.Logs.Contains("CrashReport: Crash report SDK initialized."));

        CrashReportHelper.Init("xiaomi", "a1b2c3d4e5", "ios-never-used");
        AnalyticsHelper.Init("huawei", "0123456789abcdef01234567", "ios-never-used");
        // A second Init is not swallowed: the whole sequence is recorded again, in the same order.
        Assert.Equal(crash.Concat(crash), CrashReportAgent.Calls.Select(c => c.ToString()));
        Assert.Equal("Start(0123456789abcdef01234567, huawei)", AnalyticsAgent.Calls[^1].ToString());
        Assert.DoesNotContain(CrashReportAgent.Calls.Concat(AnalyticsAgent.Calls), c => c.Args.Contains("ios-never-used"));
    }

    [Fact]
    public void Once_started_logged_exceptions_become_crash_reports_and_an_empty_id_fails_to_the_caller()
    {
        Log.Exception(new InvalidOperationException("before the start"));
        CrashReportHelper.Init("m360", "a1b2c3d4e5", "");
        // Started twice on purpose: if each start hooked the log anew, the one exception below
        // would produce two reports. The exception logged before the start must produce none.
        CrashReportHelper.Init("m360", "a1b2c3d4e5", "");
        Log.Exception(new InvalidOperationException("after the start"));
        var report = Assert.Single(CrashReportAgent.Reports);
        Assert.Contains("after the start", (string)report.Args[0]!);

        Assert.Throws<ArgumentException>(() => AnalyticsHelper.Init("m360", "", ""));
        // An id of blanks is refused like an empty one, and the exception reaches the caller.
        Assert.Throws<ArgumentException>(() => CrashReportHelper.Init("m360", " ", ""));
    }

    [Fact]
    public void Scripts_start_both_with_the_ids_of_the_settings_and_the_defaults_are_placeholders()
    {
        LuaHostFixture.Eval("""
            local ids = CS.PluginsConstant
            CS.CrashReportHelper.Init("oppo", ids.CrashReportAppIDForAndroid, ids.CrashReportAppIDForiOS)
            CS.AnalyticsHelper.Init("oppo", ids.AnalyticsAppKeyAndroid, ids.AnalyticsAppKeyIOS)
            """);
        // Index 2 is the id call, since SetDebugMode and ConfigDefault come before it.
        Assert.Equal("Init(a1b2c3d4e5)", CrashReportAgent.Calls[2].ToString());
        Assert.Equal("Start(0123456789abcdef01234567, oppo)", AnalyticsAgent.Calls[0].ToString());

        // Loading empty settings changes what PluginsConstant returns within the same run, so its
        // values follow the loaded settings.
        Settings.Load(new Dictionary<string, string?>());
        Assert.Equal(("000000000000000000000000", "000000000000000000000000", "0000000000", "0000000000"),
            (PluginsConstant.AnalyticsAppKeyAndroid, PluginsConstant.AnalyticsAppKeyIOS, PluginsConstant.CrashReportAppIDForAndroid, PluginsConstant.CrashReportAppIDForiOS));
    }
}
