/*
 * Breaks the hot update at chosen points (server replies, disk writes, cached files, index
 * records) and checks what the app loads meanwhile and how it recovers. A test usually boots, runs
 * Check for the version and index, then starts a download batch. The loaded text tells which copy
 * is in use: "main 1" comes from the package, "main 2" from the server. Server faults are armed by
 * file name before the request they should hit, and disk faults go in through the static
 * FileSystem.Current. Reboot followed by Boot starts again over the cache folder as the test left
 * it.
 */
using Engine;
using Halvic.ABSystem;
using UpdateServer;
using static Host.Tests.Update.BundleSet;

namespace Host.Tests.Update;

/// <summary>Every fault leaves the app on sound files with nothing lost, and the update gets there once the fault is gone.</summary>
public sealed class HotUpdateFaultTests : HotUpdateTest
{
    /// <summary>
    /// Each text must match a case label in the test below, which turns it into a fault; the switch
    /// has no default.
    /// </summary>
    public static TheoryData<string> BundleFaults() => ["cut body", "404", "500", "html with 200", "a changed byte", "stall past the time-out", "disk full"];

    [Theory]
    [MemberData(nameof(BundleFaults))]
    public void A_bad_bundle_download_is_never_used_and_is_fetched_again_after_a_pause(string fault)
    {
        Boot();
        Check();
        var main = FullName(Main);
        // Created for every case but installed only for "disk full", so in the others ClearFaults
        // below has nothing to undo. It goes in after Check, so the version and index are already
        // written.
        var disk = new FaultyFileSystem(new DiskFileSystem());
        switch (fault)
        {
            case "cut body": Server.Faults.Arm(main, Fault.CutAfter(10)); break;
            case "404": Server.Faults.Arm(main, Fault.Status(404)); break;
            case "500": Server.Faults.Arm(main, Fault.Status(500)); break;
            case "html with 200": Server.Faults.Arm(main, Fault.HtmlPage()); break;
            case "a changed byte": Server.Faults.Arm(main, Fault.ChangeByte(40)); break;
            case "stall past the time-out": Server.Faults.Arm(main, Fault.Stall(afterBytes: 10)); break;
            case "disk full":
                disk.FailWritesUnder(CacheDir, WriteFault.DiskFull, afterBytes: 16);
                FileSystem.Current = disk;
                break;
        }
        var model = Updater.FillDownloadSourceData(new DownloadSourceModel(), ["main.lua.bytes"]);
        Updater.BeginDownloadSource(model);

        // SourceDownloadState.Download marks a file still to be fetched, so one request plus this
        // state means the attempt was made and given up.
        StepUntil(() => Server.GetCount(main) == 1 && model.download![main] == SourceDownloadState.Download, "the first attempt fails");
        // After the failure the packaged copy still loads, and the broken download is neither
        // under its final name nor in the cache list.
        Assert.Equal("return 'main 1'", Load(Main));
        Assert.False(File.Exists(Path.Combine(CacheDir, main)));
        Assert.DoesNotContain(main, Updater.CacheDepAll.Keys);
        AssertCacheHoldsOnlySoundFiles();

        // The retry waits out its pause (1 s of frames here) instead of hammering the server.
        Host.Step(30);
        Assert.Equal(1, Server.GetCount(main));

        // Only the full disk has to be lifted by hand. A server fault armed without a count hits
        // one request, so the second succeeds by itself.
        disk.ClearFaults();
        StepUntil(() => model.state == SourceDownloadState.Complete, "the retry succeeds");
        Assert.Equal(2, Server.GetCount(main));
        Assert.Equal("return 'main 2'", Load(Main));
        AssertCacheHoldsOnlySoundFiles();
    }

    [Fact]
    public void Pauses_grow_with_each_failure_up_to_the_cap()
    {
        // A first pause of 1 s and a cap of 2 s bring the cap into play by the second failure,
        // which keeps the test short.
        UseSettings(("Update:RetryFirstSeconds", "1"), ("Update:RetryMaxSeconds", "2"));
        Boot();
        Check();
        var main = FullName(Main);
        // Three refusals give three pauses, one growing and two at the cap; the fourth request
        // gets through.
        Server.Faults.Arm(main, Fault.Status(404), times: 3);
        var model = Updater.FillDownloadSourceData(new DownloadSourceModel(), ["main.lua.bytes"]);
        Updater.BeginDownloadSource(model);

        var startedAt = new List<float>();
        StepUntil(() =>
        {
            // The condition runs repeatedly while stepping and also serves as a recorder: whenever
            // the server has counted one more request than is noted, the current time is added.
            if (Server.GetCount(main) > startedAt.Count) startedAt.Add(Time.RealtimeSinceStartup);
            return model.state == SourceDownloadState.Complete;
        }, "the fourth attempt succeeds");

        Assert.Equal(4, Server.GetCount(main));
        // Pairs each start with the next one: starts at 0, 1.1, 3.2 and 5.3 give pauses of about
        // 1.1, 2.1 and 2.1, three for four attempts.
        var pauses = startedAt.Zip(startedAt.Skip(1), (a, b) => b - a).ToList();
        Assert.True(pauses[0] >= 1f && pauses[1] >= 2f && pauses[2] >= 2f, string.Join(", ", pauses));
        // The third pause must stay within a second of the second. Had it doubled again to 4 s
        // after one of 2 s, this would fail, as 4 is not below 3.
        Assert.True(pauses[2] < pauses[1] + 1f, "the pause stops growing at the cap: " + string.Join(", ", pauses));
    }

    [Fact]
    public void A_download_refused_before_sending_goes_back_to_be_fetched()
    {
        Boot();
        Check();
        var model = Updater.FillDownloadSourceData(new DownloadSourceModel(), ["main.lua.bytes"]);
        // Cut after Check, so the index is known and only the bundle download is refused.
        Network.ForceUnreachable = true;
        Updater.BeginDownloadSource(model);
        Host.Step(5);
        Assert.Equal(SourceDownloadState.Download, model.download![FullName(Main)]);
        // The refused attempt must also remove its request component, or each retry would leave
        // one more on the updater's object.
        Assert.Empty(Updater.SceneObject.GetComponents<DownloadFileRequeset>());

        Network.ForceUnreachable = false;
        StepUntil(() => model.state == SourceDownloadState.Complete, "the batch completes once the network is back");
        Assert.Equal("return 'main 2'", Load(Main));
    }

    /// <summary>
    /// The middle value is what Check reports. A bad version.all ends the check with "error", while
    /// a bad dep.all still gives "succ", although the new index is not used.
    /// </summary>
    public static TheoryData<string, string, Fault> CheckFaults() => new()
    {
        { "version.all", "error", Fault.Status(404) },
        { "version.all", "error", Fault.Status(500) },
        { "version.all", "error", Fault.HtmlPage() },
        { "version.all", "error", Fault.Reset() },
        { "dep.all", "succ", Fault.Status(404) },
        { "dep.all", "succ", Fault.CutAfter(30) },
        { "dep.all", "succ", Fault.HtmlPage() },
        { "dep.all", "succ", Fault.ChangeByte(4) },
    };

    [Theory]
    [MemberData(nameof(CheckFaults))]
    public void A_bad_check_file_calls_back_keeps_the_previous_copies_and_is_fetched_again_next_time(string file, string outcome, Fault fault)
    {
        Boot();
        Server.Faults.Arm(file, fault);

        Assert.Equal(outcome, Check());

        // Neither file may be kept, even when version.all arrived whole and only dep.all was bad:
        // a stored version 2 without its index would describe files the app cannot look up.
        Assert.False(File.Exists(Path.Combine(CacheDir, "version.all")));
        Assert.False(File.Exists(Path.Combine(CacheDir, "dep.all")));
        // With no usable download, the index in force is the packaged one, the very same object.
        Assert.Same(Updater.InsideDepAll, Updater.DownloadDepAll);
        Assert.Equal("return 'main 1'", Load(Main));
        AssertCacheHoldsOnlySoundFiles();

        // The fault was used up by the first check, so this one gets both files.
        Assert.Equal("succ", Check());
        Assert.Equal((2, true), (Updater.CacheVersionAll, Updater.IsDownloadABVersionHigher));
        Assert.NotNull(Updater.DownloadDepAll!.GetAssetBundleInfo(FullName(Extra)));
    }

    [Fact]
    public void A_non_numeric_version_on_the_server_or_in_the_cache_is_not_used_and_boot_still_calls_back()
    {
        Boot();
        Check();
        File.WriteAllText(Path.Combine(Served, "version.all"), "abc");
        Assert.Equal("error", Check());
        // The bad reply must not overwrite the good version stored by the earlier check.
        Assert.Equal("2", File.ReadAllText(Path.Combine(CacheDir, "version.all")));

        // Damages both cached files: a version that is no number, and an index with text where a
        // number is expected.
        File.WriteAllText(Path.Combine(CacheDir, "version.all"), "<html>");
        File.WriteAllText(Path.Combine(CacheDir, "dep.all"), "ABDT\nA\nb.ab\nb\nh\nnot a number\n");
        Reboot();
        Boot();
        // An unreadable cached version counts as 0, so nothing downloaded is taken as newer than
        // the package.
        Assert.Equal((0, false), (Updater.CacheVersionAll, Updater.IsDownloadABVersionHigher));
        Assert.Same(Updater.InsideDepAll, Updater.DownloadDepAll);
        Assert.Equal("return 'main 1'", Load(Main));
        // Two warnings, matching the two damaged files.
        Assert.Equal(2, Host.Logs.Texts(LogType.Warning).Count(t => t.StartsWith("The cached ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Covers a step to the parent folder, an absolute path, a subfolder and a bare "..".
    /// </summary>
    [Theory]
    [InlineData("../evil.ab")]
    [InlineData("/tmp/evil.ab")]
    [InlineData("sub/evil.ab")]
    [InlineData("..")]
    public void A_record_whose_name_is_not_a_plain_file_name_is_refused_with_an_error(string name)
    {
        var evil = new AssetBundleData { debugName = "Assets/Res/Lua/Evil.lua.bytes", fullName = name, shortName = "evil.lua.bytes", hash = "00", dependencies = [] };
        // Its own name is fine but it depends on the bad one, so it must be refused as well; hence
        // two errors below.
        var leaning = new AssetBundleData { debugName = "Assets/Res/Lua/Lean.lua.bytes", fullName = "lean.ab", shortName = "lean.lua.bytes", hash = "00", dependencies = [name] };
        WriteIndex(Served, [.. Served2.Values, evil, leaning]);
        Boot();

        Assert.Equal("succ", Check());
        var model = Fetch("evil.lua.bytes", "lean.lua.bytes", "extra.lua.bytes");

        Assert.Equal(2, Host.Logs.Errors.Count(e => e.StartsWith("Refused bundle record", StringComparison.Ordinal)));
        Assert.Null(Updater.DownloadDepAll!.GetAssetBundleInfo(name));
        Assert.Null(Updater.DownloadDepAll.GetAssetBundleInfo("lean.ab"));
        // The batch was asked for three files, and only the acceptable one is in it. The good
        // records of the same index keep working.
        Assert.Equal([FullName(Extra)], model.download!.Keys);
        Assert.DoesNotContain(Server.Requests, r => r.File.Contains("evil", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(Root, "persistent", "evil.ab")));
        Assert.Equal("return 'extra 2'", Load(Extra));
    }

    [Fact]
    public void A_damaged_cache_list_counts_as_empty_and_its_files_come_back_with_their_batch_without_a_download()
    {
        Boot();
        Check();
        Fetch("main.lua.bytes");
        // Replaces the list with one holding a negative number, while the bundle fetched above
        // stays in the cache folder.
        File.WriteAllText(Path.Combine(CacheDir, "cache.all"), "ABDT\nx\ny.ab\ny\nh\n1\n-5\n");

        Reboot();
        Boot();

        // The list no longer says which batch was whole, so the package serves until the batch runs again.
        Assert.Empty(Updater.CacheDepAll);
        Assert.Equal("return 'main 1'", Load(Main));
        Check();
        // Forgets the first download, so the zero below speaks of the second batch alone: it finds
        // the file on disk and fetches nothing.
        Server.ClearRequests();
        Fetch("main.lua.bytes");
        Assert.Equal(0, Server.GetCount(FullName(Main)));
        Assert.Equal("return 'main 2'", Load(Main));
        // The batch also writes the list anew, so the next launch can use the file again.
        Assert.Contains(FullName(Main), CacheListNames());
    }

    [Fact]
    public void A_full_disk_while_writing_the_cache_list_keeps_the_download_usable()
    {
        Boot();
        Check();
        // Wraps the file system in use, and only after Check, so the version and index are stored
        // normally and just the list fails.
        FileSystem.Current = new CacheListFails(FileSystem.Current);

        Fetch("main.lua.bytes");

        Assert.Contains(Host.Logs.Texts(LogType.Warning), t => t.StartsWith("\"cache.all\" could not be written", StringComparison.Ordinal));
        Assert.Equal("return 'main 2'", Load(Main));
        // The disk has room again before the restart, so what follows depends only on the list
        // that was never written.
        FileSystem.Current = new DiskFileSystem();
        Reboot();
        Boot();
        // Unrecorded, the batch is not used at the next launch; run again, it takes its files back unfetched.
        Assert.Equal("return 'main 1'", Load(Main));
        Check();
        Server.ClearRequests();
        Fetch("main.lua.bytes");
        Assert.Equal(0, Server.GetCount(FullName(Main)));
        Assert.Equal("return 'main 2'", Load(Main));
        AssertCacheHoldsOnlySoundFiles();
    }

    /// <summary>The disk is full for "cache.all" (and its temporary copies) only.</summary>
    private sealed class CacheListFails(IFileSystem inner) : IFileSystem
    {
        public bool FileExists(string path) => inner.FileExists(path);
        public bool DirectoryExists(string path) => inner.DirectoryExists(path);
        public long FileLength(string path) => inner.FileLength(path);
        public Stream OpenRead(string path) => inner.OpenRead(path);
        /// <summary>
        /// Fails on opening, before a byte is written. Matching part of the name also catches
        /// temporary copies, whose names contain "cache.all"; bundles go to the inner file system
        /// and are stored as usual.
        /// </summary>
        public Stream OpenWrite(string path) =>
            Path.GetFileName(path).Contains("cache.all", StringComparison.Ordinal) ? throw FaultyFileSystem.CreateException(WriteFault.DiskFull, path) : inner.OpenWrite(path);
        public Stream OpenAppend(string path) => inner.OpenAppend(path);
        public void DeleteFile(string path) => inner.DeleteFile(path);
        public void MoveFile(string source, string destination) => inner.MoveFile(source, destination);
        public void CreateDirectory(string path) => inner.CreateDirectory(path);
        public IReadOnlyList<string> EnumerateFiles(string directory, string searchPattern) => inner.EnumerateFiles(directory, searchPattern);
    }
}
