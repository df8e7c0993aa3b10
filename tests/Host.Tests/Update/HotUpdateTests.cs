/*
 * Drives the update manager against a loopback server and checks which copy of a bundle, packaged
 * or cached, ends up being loaded. The usual path is Boot, which reads the packaged and cached
 * indexes without network, then Check, which compares version numbers and may adopt the server's
 * index, then Fetch, which brings bundles into the cache. Load shows the winner, and the server's
 * request counts show what was really transferred. Reboot followed by Boot stands for a restart on
 * the same folders, so what is asserted after it must have come from disk.
 */
using Engine;
using Host.Tests.TestSupport;
using static Host.Tests.Update.BundleSet;

namespace Host.Tests.Update;

public sealed class HotUpdateTests : HotUpdateTest
{
    [Fact]
    public void A_clean_update_fetches_what_changed_once_and_its_bundles_win_over_the_package_also_after_a_restart()
    {
        Boot();
        Assert.Equal("return 'main 1'", Load(Main));

        Assert.Equal("succ", Check());
        Assert.True(Updater.IsDownloadABVersionHigher);
        // Adopting the index fetches no bundle: until one is fetched, the package copy serves.
        Assert.Equal("return 'main 1'", Load(Main));

        var model = Fetch("main.lua.bytes", "extra.lua.bytes");

        // Two names grow to three downloads: "main" pulls in "login", while "shared", needed by
        // "extra", is left out because its packaged bytes already match the new index. The order
        // is fixed too, each requested bundle coming before what it needs.
        Assert.Equal([FullName(Main), FullName(Login), FullName(Extra)], model.download!.Keys);
        Assert.Equal(1f, model.progress);
        Assert.Equal("return 'main 2'", Load(Main));
        Assert.Equal("{\"v\":2}", Load(Login));
        Assert.Equal("return 'extra 2'", Load(Extra));
        Assert.Equal("return 'shared'", Load(Shared));
        Assert.Equal(0, Server.GetCount(FullName(Shared)));
        Assert.All(new[] { Main, Login, Extra }, p => Assert.Equal(1, Server.GetCount(FullName(p))));
        Assert.Equal(1, Server.MaxGetsInFlight);
        Assert.Equal(new[] { Main, Login, Extra }.Select(FullName).Order(), CacheListNames());
        AssertCacheHoldsOnlySoundFiles();

        // With the network cut, the restart can only use the saved index, the cache list and the
        // bundle files, so the loads below prove that all of them were kept.
        Network.ForceUnreachable = true;
        Reboot();
        Boot();
        Assert.Equal("return 'main 2'", Load(Main));
        Assert.Equal("return 'extra 2'", Load(Extra));
        Assert.False(Updater.IsReallyToDownload(FullName(Main)));
    }

    [Fact]
    public void A_bundle_shared_by_two_batches_is_fetched_once_and_a_higher_batch_waits_for_the_active_one()
    {
        Boot();
        Check();
        var order = new List<string>();
        var first = Updater.FillDownloadSourceData(new DownloadSourceModel { onComplete = () => order.Add("first") }, ["main.lua.bytes"]);
        var low = Updater.FillDownloadSourceData(new DownloadSourceModel { onComplete = () => order.Add("low") }, ["extra.lua.bytes"]);
        // "login" belongs to this batch by name and to the first through "main". Both are filled
        // before anything is fetched, so the single request counted below shows that the later
        // batch takes the copy the first one brought.
        var high = Updater.FillDownloadSourceData(new DownloadSourceModel { priority = DownloadPriority.Higher, onComplete = () => order.Add("high") }, ["login.json"]);

        Updater.BeginDownloadSource(first);
        // One step makes the first batch active before the others are queued. The final order then
        // shows both rules: "high" overtakes the waiting "low" but does not interrupt "first".
        Host.Step();
        Assert.Equal(SourceDownloadState.Downloading, first.state);
        Updater.BeginDownloadSource(low);
        Updater.BeginDownloadSource(high);
        StepUntil(() => order.Count == 3, "all batches complete");

        Assert.Equal(["first", "high", "low"], order);
        Assert.Equal(1, Server.GetCount(FullName(Login)));
        Assert.Equal(1, Server.MaxGetsInFlight);
    }

    [Fact]
    public void Filling_handles_empty_lists_needless_batches_cycles_and_dangling_names()
    {
        Boot();
        Check();

        var empty = Updater.FillDownloadSourceData(new DownloadSourceModel(), []);
        Assert.Equal(SourceDownloadState.None, empty.state);
        // "shared" is the same in both sets and "unknown.png" is in no bundle, so nothing is left
        // to fetch and the batch is Complete as soon as it is filled. An empty list of names stays
        // at None instead.
        var needless = Updater.FillDownloadSourceData(new DownloadSourceModel(), ["shared.lua.bytes", "unknown.png"]);
        Assert.Equal(SourceDownloadState.Complete, needless.state);
        Assert.Empty(needless.download!);

        var index = Updater.DownloadDepAll!;
        var main = index.GetAssetBundleInfo(FullName(Main))!;
        var login = index.GetAssetBundleInfo(FullName(Login))!;
        // Makes a cycle, "main" to "login" and back, and adds a name the index does not have. The
        // walk must take each name once to end; the unknown name stays in the result and is only
        // warned about.
        login.dependencies = [FullName(Main), "missing.ab"];
        Assert.Equal([FullName(Main), FullName(Login), "missing.ab"], Updater.GetAllABName(index, main));
        Assert.Contains(Host.Logs.Texts(LogType.Warning), t => t.Contains("'missing.ab'", StringComparison.Ordinal));

        var completed = 0;
        // The callback is set after filling and still runs. Two steps with a count of 1 show that
        // an empty batch completes once, with progress 1 although there is nothing to divide by.
        empty.onComplete = () => completed++;
        Updater.BeginDownloadSource(empty);
        Host.Step(2);
        Assert.Equal((1, 1f), (completed, empty.progress));
    }

    /// <summary>
    /// Only version.all is rewritten between the steps; dep.all stays as set 2 wrote it, so the
    /// number alone drives each decision. The dep.all request counts add up over the whole test: 0,
    /// 1, 2, then still 2 after the refused number.
    /// </summary>
    [Fact]
    public void Version_table_decides_whether_the_index_is_fetched_and_what_takes_precedence()
    {
        // Server equal to the package: nothing fetched, the package keeps precedence.
        File.WriteAllText(Path.Combine(Served, "version.all"), "1");
        Boot();
        Assert.Equal((0, false), (Updater.CacheVersionAll, Updater.IsDownloadABVersionHigher));
        // With nothing cached, the download index is the very same object as the packaged one, and
        // the cached version reads 0.
        Assert.Same(Updater.InsideDepAll, Updater.DownloadDepAll);
        Assert.Equal("succ", Check());
        Assert.Equal(0, Server.GetCount("dep.all"));
        Assert.False(Updater.IsDownloadABVersionHigher);

        // Server above both: the index is fetched and the cache takes precedence.
        File.WriteAllText(Path.Combine(Served, "version.all"), "3");
        Assert.Equal("succ", Check());
        Assert.Equal((1, 3, true), (Server.GetCount("dep.all"), Updater.CacheVersionAll, Updater.IsDownloadABVersionHigher));

        // Server below the cache but above the package: that set's index comes with its number; never one without the other.
        File.WriteAllText(Path.Combine(Served, "version.all"), "2");
        Assert.Equal("succ", Check());
        Assert.Equal((2, 2, true), (Server.GetCount("dep.all"), Updater.CacheVersionAll, Updater.IsDownloadABVersionHigher));
        Assert.NotSame(Updater.InsideDepAll, Updater.DownloadDepAll);

        // A negative number is refused: the check fails and nothing changes.
        File.WriteAllText(Path.Combine(Served, "version.all"), "-4");
        Assert.Equal("error", Check());
        Assert.Equal((2, 2, "2"), (Server.GetCount("dep.all"), Updater.CacheVersionAll, File.ReadAllText(Path.Combine(CacheDir, "version.all"))));

        // Server back at the package: the cached number and index retire and the package serves.
        File.WriteAllText(Path.Combine(Served, "version.all"), "1");
        Assert.Equal("succ", Check());
        Assert.Equal((0, false), (Updater.CacheVersionAll, Updater.IsDownloadABVersionHigher));
        Assert.Same(Updater.InsideDepAll, Updater.DownloadDepAll);
        Assert.False(File.Exists(Path.Combine(CacheDir, "version.all")) || File.Exists(Path.Combine(CacheDir, "dep.all")));
        // The restart shows that the retirement was made on disk as well as in memory.
        Reboot();
        Boot();
        Assert.Equal((0, false), (Updater.CacheVersionAll, Updater.IsDownloadABVersionHigher));
    }

    [Fact]
    public void A_stale_cache_record_is_dropped_and_a_present_but_unlisted_file_is_checked_before_it_is_used()
    {
        Boot();
        Check();
        Fetch("main.lua.bytes");
        // Fetching "main" also recorded "login", so this leaves a record without a file; the write
        // below leaves a file without a record.
        File.Delete(Path.Combine(CacheDir, FullName(Login)));
        // A file the list does not record, with bytes that match nothing: never used, fetched again.
        File.WriteAllBytes(Path.Combine(CacheDir, FullName(Extra)), [1, 2, 3]);

        Reboot();
        Boot();

        Assert.Equal([FullName(Main)], Updater.CacheDepAll.Keys);
        Assert.True(Updater.IsReallyToDownload(FullName(Login)));
        Assert.True(Updater.IsReallyToDownload(FullName(Extra)));
        Assert.False(Updater.IsLoadDownloadAB(FullName(Extra)));
        // Read from cache.all itself, so the stale record was also removed from the saved list
        // during the start.
        Assert.Equal([FullName(Main)], CacheListNames());
    }

    [Fact]
    public void A_cached_copy_named_by_an_older_index_gives_way_to_the_package_until_the_new_copy_is_fetched()
    {
        Boot();
        Check();
        Fetch("main.lua.bytes");
        Assert.Equal("return 'main 2'", Load(Main));
        // Version 3 changes "main" again; its index is adopted at the check, its bundle not yet fetched.
        Write(Served, 3, new Bundle(Main, "return 'main 3'", Login), new Bundle(Login, "{\"v\":2}"), new Bundle(Shared, "return 'shared'"));

        Assert.Equal("succ", Check());

        Assert.False(Updater.IsLoadDownloadAB(FullName(Main)));
        // The cached "main 2" no longer matches the adopted index, so the load falls back to the
        // packaged copy. "login" has the same content in sets 2 and 3, so its cached copy still
        // serves.
        Assert.Equal("return 'main 1'", Load(Main));
        Assert.Equal("{\"v\":2}", Load(Login));
        Fetch("main.lua.bytes");
        Assert.Equal("return 'main 3'", Load(Main));
    }

    [Fact]
    public void A_start_with_a_checked_cache_reads_no_cached_bundle_and_a_changed_file_is_hashed_again()
    {
        Boot();
        Check();
        Fetch("main.lua.bytes", "extra.lua.bytes");
        Reboot();
        var disk = new TrackingFileSystem();
        // Put in place after Reboot, so that it records the reads of the coming start and not
        // those of the fetch.
        FileSystem.Current = disk;

        Boot();
        var kept = Updater.CacheDepAll.Keys.Order().ToList();

        Assert.Equal(new[] { Main, Login, Extra }.Select(FullName).Order(), kept);
        Assert.DoesNotContain(disk.Read, p => p.EndsWith(".ab", StringComparison.Ordinal));

        // A file whose size is not the recorded one is hashed again, and dropped when it no longer matches.
        var extra = Path.Combine(CacheDir, FullName(Extra));
        File.AppendAllText(extra, "x");
        Reboot();
        FileSystem.Current = disk;
        Boot();
        Assert.DoesNotContain(FullName(Extra), Updater.CacheDepAll.Keys);
        // The list of reads runs on from the first start, but it held no bundle file then, so this
        // entry can only come from the second start.
        Assert.Contains(disk.Read, p => p == extra);
    }
}
