/*
 * Makes the server or the disk fail in a chosen way and checks how the update ends: the error
 * given, the attempts logged, the requests made and the copies loaded afterwards. Bundle faults
 * are set after Check, so that the new index is already adopted when the batch runs; index faults
 * are set between Boot and Check. Most cases then restart on the same folders to show that the
 * disk was left usable. The last test runs the update client as a separate process and judges it
 * by its exit code and output.
 */
using System.Diagnostics;
using Engine;
using UpdateServer;
using static Host.Tests.Update.BundleSet;

namespace Host.Tests.Update;

/// <summary>
/// Whatever the server does, the update ends: a bundle that keeps failing makes its batch give up with the
/// bundle's name and the cause, each attempt is logged at error level, the app goes on with checked copies of
/// one set, and nothing it did not check is used. Short limits keep every case within a few seconds.
/// </summary>
public sealed class UpdateFaultMatrixTests : HotUpdateTest
{
    /// <summary>
    /// Runs after the base constructor and replaces its slower values. With two attempts of at most
    /// about 1 second and a pause of at most 0.1 between them, a stalled bundle gives up after some
    /// 2 seconds, well under the 10 the test allows. The "endless body" row quotes MaxBundleBytes
    /// in its expected text, so the two must change together.
    /// </summary>
    public UpdateFaultMatrixTests() => UseSettings(
        ("Update:RetryFirstSeconds", "0.05"), ("Update:RetryMaxSeconds", "0.1"), ("Update:MaxAttempts", "2"),
        ("Update:CheckTimeoutSeconds", "1"), ("Update:MaxIndexBytes", "65536"), ("Update:MaxBundleBytes", "1048576"),
        ("Net:DownloadTimeoutSeconds", "1"));

    /// <summary>
    /// Each row pairs a fault with text the batch's error must contain. The HTML page and the
    /// changed byte arrive as successful answers, so only the hash check can catch them.
    /// </summary>
    public static TheoryData<string, string> BundleFaults() => new()
    {
        { "404", "404 Not Found" },
        { "500", "500 Internal Server Error" },
        { "html with 200", "expected SHA-1 " },
        { "cut body", "" },
        { "a changed byte", "expected SHA-1 " },
        { "stalled", "Request timeout" },
        { "no answer", "Request timeout" },
        { "endless body", "larger than the 1048576 bytes allowed" },
        { "disk full", "could not be written" },
    };

    [Theory]
    [MemberData(nameof(BundleFaults))]
    public void A_bundle_that_keeps_failing_makes_its_batch_give_up_and_the_app_goes_on_with_one_set(string fault, string cause)
    {
        Boot();
        Check();
        var login = FullName(Login);
        if (fault == "disk full")
        {
            var disk = new FaultyFileSystem(new DiskFileSystem());
            // The server answers properly here; it is the write into the cache that fails after 16
            // bytes. It is set after Check, which has to save the index first.
            disk.FailWritesUnder(CacheDir, WriteFault.DiskFull, afterBytes: 16);
            FileSystem.Current = disk;
        }
        else Server.Faults.Arm(login, ServerFault(fault), times: 2);

        string? failure = null;
        var completed = false;
        var model = Updater.FillDownloadSourceData(new DownloadSourceModel { onComplete = () => completed = true, onError = e => failure = e }, ["main.lua.bytes"]);
        Updater.BeginDownloadSource(model);
        var clock = Stopwatch.StartNew();
        StepUntil(() => failure is not null, "the batch gives up");

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "gave up after " + clock.Elapsed);
        Assert.False(completed);
        Assert.Equal(failure, model.error);
        // Bundles are fetched in order, "main" before "login". A full disk therefore stops the
        // batch at "main", while a server fault lets "main" through and stops it at "login".
        Assert.StartsWith($"'{(fault == "disk full" ? FullName(Main) : login)}': ", failure);
        Assert.Contains(cause, failure);
        var attempts = Host.Logs.Errors.Where(e => e.StartsWith("The update download of ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, attempts.Count);
        Assert.All(attempts, a => Assert.Contains(Server.BaseUrl + "/", a));
        Assert.Contains(Host.Logs.Errors, e => e.StartsWith("The update batch gives up after 2 attempts", StringComparison.Ordinal));
        if (fault != "disk full") Assert.Equal(2, Server.GetCount(login));

        // The half-fetched batch is not used, now or at the next launch, online or off.
        Assert.Equal(("return 'main 1'", "{\"v\":1}"), (Load(Main), Load(Login)));
        // Gives the restart a working disk again, so that what it loads depends on the files left
        // behind and not on the fault.
        FileSystem.Current = new DiskFileSystem();
        Reboot();
        Boot();
        Assert.Equal(("return 'main 1'", "{\"v\":1}"), (Load(Main), Load(Login)));
        AssertCacheHoldsOnlySoundFiles();
    }

    /// <summary>
    /// Turns a row's label into a server fault. "disk full" is handled by the caller and does not
    /// come here; a new label without an arm throws, so it cannot pass as a run without a fault.
    /// </summary>
    private static Fault ServerFault(string fault) => fault switch
    {
        "404" => Fault.Status(404),
        "500" => Fault.Status(500),
        "html with 200" => Fault.HtmlPage(),
        "cut body" => Fault.CutAfter(10),
        "a changed byte" => Fault.ChangeByte(40),
        "stalled" => Fault.Stall(afterBytes: 10),
        "no answer" => Fault.NoAnswer(),
        "endless body" => Fault.EndlessBody(),
        _ => throw new ArgumentException(fault),
    };

    [Fact]
    public void A_batch_run_again_after_giving_up_takes_what_it_fetched_and_completes()
    {
        Boot();
        Check();
        // The first batch uses up both failures, so the next request for "login" is answered
        // normally.
        Server.Faults.Arm(FullName(Login), Fault.Status(404), times: 2);
        string? failure = null;
        var model = Updater.FillDownloadSourceData(new DownloadSourceModel { onError = e => failure = e }, ["main.lua.bytes"]);
        Updater.BeginDownloadSource(model);
        StepUntil(() => failure is not null, "the batch gives up");

        Fetch("main.lua.bytes");

        // "main" arrived before the first batch gave up and was kept. One request over both
        // batches shows that the second one took that copy.
        Assert.Equal(1, Server.GetCount(FullName(Main)));
        Assert.Equal(("return 'main 2'", "{\"v\":2}"), (Load(Main), Load(Login)));
        Reboot();
        Boot();
        Assert.Equal(("return 'main 2'", "{\"v\":2}"), (Load(Main), Load(Login)));
    }

    [Fact]
    public void Retry_pauses_run_on_real_time_not_on_the_frame_clock()
    {
        UseSettings(("Update:RetryFirstSeconds", "2"), ("Update:MaxAttempts", "3"));
        Boot();
        Check();
        var main = FullName(Main);
        Server.Faults.Arm(main, Fault.Status(404));
        Updater.BeginDownloadSource(Updater.FillDownloadSourceData(new DownloadSourceModel(), ["main.lua.bytes"]));
        // The logged failure marks the start of the pause, so the frames stepped below fall inside
        // it.
        StepUntil(() => Host.Logs.Errors.Any(e => e.StartsWith("The update download of ", StringComparison.Ordinal)), "the first attempt fails");

        // Ten seconds of frames in a moment of real time: the pause is not over.
        Host.Step(600);
        // A second request here would mean that stepping frames had used up the pause.
        Assert.Equal(1, Server.GetCount(main));
    }

    /// <summary>
    /// The third value is the outcome of Check. Without a version number the check fails; with the
    /// number but no index it still ends in "succ", and the previous files stay in use.
    /// </summary>
    public static TheoryData<string, Fault, string> CheckFaults() => new()
    {
        { "version.all", Fault.NoAnswer(), "error" },
        { "version.all", Fault.Stall(afterBytes: 0), "error" },
        { "version.all", Fault.EndlessBody(), "error" },
        { "dep.all", Fault.NoAnswer(), "succ" },
        { "dep.all", Fault.EndlessBody(), "succ" },
    };

    [Theory]
    [MemberData(nameof(CheckFaults))]
    public void A_check_the_server_does_not_answer_in_time_or_in_bounds_ends_with_the_previous_files(string file, Fault fault, string outcome)
    {
        Boot();
        Server.Faults.Arm(file, fault);
        var clock = Stopwatch.StartNew();

        Assert.Equal(outcome, Check());

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "the check took " + clock.Elapsed);
        // Holds for every row, so "succ" alone does not tell that a new index was adopted.
        Assert.Equal((0, false), (Updater.CacheVersionAll, Updater.IsDownloadABVersionHigher));
        Assert.Contains(Host.Logs.Errors, e => e.Contains(Server.BaseUrl + "/" + file, StringComparison.Ordinal));
        // The number is not saved when its index did not arrive, so a later start cannot take a
        // version for which it has no index.
        Assert.False(File.Exists(Path.Combine(CacheDir, "version.all")));
        AssertCacheHoldsOnlySoundFiles();
    }

    [Fact]
    public void Temporary_files_a_killed_update_left_are_removed_at_the_next_start()
    {
        Boot();
        Check();
        // The names share one form: a dot, the target file's name, 32 hex digits and ".tmp".
        // "notes.tmp" has only the ending and must survive, so the clean-up has to match the whole
        // form.
        var leftovers = new[] { ".version.all.0123456789abcdef0123456789abcdef.tmp", ".dep.all.00000000000000000000000000000000.tmp", "." + FullName(Main) + ".ffffffffffffffffffffffffffffffff.tmp" };
        foreach (var name in leftovers) File.WriteAllText(Path.Combine(CacheDir, name), "half");
        File.WriteAllText(Path.Combine(CacheDir, "notes.tmp"), "not ours");

        Reboot();
        Boot();

        Assert.All(leftovers, name => Assert.False(File.Exists(Path.Combine(CacheDir, name)), name));
        Assert.True(File.Exists(Path.Combine(CacheDir, "notes.tmp")));
        // The real version and index files are still in place after the clean-up.
        Assert.Equal(2, Updater.CacheVersionAll);
    }

    [Fact]
    public async Task The_fetch_tool_returns_when_a_bundle_keeps_failing()
    {
        // The served index still names "login", so each request for it fails however often the
        // client tries.
        File.Delete(Path.Combine(Served, FullName(Login)));
        Host.Dispose();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "UpdateServer.dll"), "fetch", Server.BaseUrl, Root }) start.ArgumentList.Add(arg);
        // The settings made in the constructor do not reach another process, so the child gets its
        // own through the environment, where a double underscore stands for the colon in
        // "Update:RetryFirstSeconds".
        start.Environment["HALVIC_Update__RetryFirstSeconds"] = "0.05";
        start.Environment["HALVIC_Update__MaxAttempts"] = "2";
        using var child = Process.Start(start)!;
        // Reading starts before the wait, because a child that fills its output pipe would block
        // and never exit.
        var output = child.StandardOutput.ReadToEndAsync();

        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "the fetch tool did not return");
        // Exit code 2 is how the tool reports that it gave up; it is not the number of attempts,
        // which happens to be 2 as well.
        Assert.Equal(2, child.ExitCode);
        Assert.Contains("gave up on '" + FullName(Login) + "'", await output);
        Reboot();
    }
}
