/*
 * Drives AssetBundleManager through a BundleWorld to pin down how requests are queued, how records
 * are counted and when they are disposed. A test adds bundles with their dependencies, boots the
 * world so that they can be requested, calls LoadAsync, and steps until the batch ends before it
 * looks at records, open counts, logs or free slots. Disposal depends on game time, which PassTime
 * moves forward in coarse steps. The last theory mixes these operations at random and checks the
 * links between records after each one.
 */
using System.Text;
using Engine;
using Halvic.ABSystem;

namespace Host.Tests.Bundles;

public sealed class LoaderQueueTests : IDisposable
{
    private readonly BundleWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static AssetBundleManager Manager => BundleWorld.Manager;

    private AssetBundleInfo? Loaded(string path) => Manager.GetBundleInfo(path);

    [Fact]
    public void A_script_reaches_the_queue_with_path_and_handler_and_the_asset_loader_through_its_instance()
    {
        _world.Add("a.txt");
        _world.Add("b.txt");
        _world.Boot();
        var lua = LuaManager.LuaEnv;

        // The handler stores its record in the Lua global "loaded", which a later chunk reads once
        // the batch is over. The script passes no priority, only path and handler.
        var loader = lua.DoString("return CS.Halvic.ABSystem.AssetBundleManager.Instance:LoadAsync('a.txt', function(info) loaded = info end)", "=queue")[0];
        _world.FinishBatch();
        // This load is read within the same chunk, so its asset has to be there on return, with no
        // batch stepped in between.
        var text = lua.DoString("return CS.LoadAssetBundleManager.Instance:Load('b.txt', CS.Engine.TextAsset).Text", "=by-name")[0];

        Assert.IsAssignableFrom<AssetBundleLoader>(loader);
        Assert.Same(Loaded("a.txt"), lua.DoString("return loaded", "=result")[0]);
        Assert.Equal("b.txt", text);
    }

    [Fact]
    public void Ready_loaders_take_slots_by_priority_then_by_creation()
    {
        foreach (var p in new[] { "low.txt", "high.txt", "first.txt", "second.txt" }) _world.Add(p);
        var manager = new SceneObject("queue").AddComponent<RecordingManager>()!;
        _world.Boot(manager);

        // The requests come in neither the order of adding nor the expected order. None may start
        // inside LoadAsync, or "high.txt", asked for last, could not come first; the two of
        // priority 1 keep their request order.
        manager.LoadAsync("first.txt", 1, null);
        manager.LoadAsync("low.txt", 0, null);
        manager.LoadAsync("second.txt", 1, null);
        manager.LoadAsync("high.txt", 5, null);
        _world.StepUntil(() => !manager.isCurrentLoading, "the batch ends");

        Assert.Equal(["high.txt", "first.txt", "second.txt", "low.txt"], manager.Started);
    }

    [Fact]
    public void Shared_dependency_opens_once_counts_both_dependents_and_is_freed_in_a_later_pass()
    {
        _world.Add("a.txt", "shared.txt");
        _world.Add("b.txt", "shared.txt");
        _world.Add("shared.txt");
        _world.Boot();
        var results = new List<AssetBundleInfo?>();

        Manager.LoadAsync("a.txt", 0, results.Add);
        Manager.LoadAsync("b.txt", 0, results.Add);
        _world.FinishBatch();

        Assert.Equal(1, _world.OpenCount("shared.txt"));
        Assert.Equal(2, Loaded("shared.txt")!.refCount);
        // Only the first place is fixed: the dependency must open before its dependents. The rest
        // is sorted before comparing, since a.txt and b.txt may open in either order.
        Assert.Equal(["shared.txt", "a.txt", "b.txt"], _world.Opened.Take(1).Concat(_world.Opened.Skip(1).Order()));
        Assert.All(results, r => Assert.NotNull(r));

        PassTime(5.5f);
        // The dependents hold shared.txt until they are disposed themselves, yet all three must be
        // gone when this one call returns.
        Manager.UnloadUnusedBundle(false);
        Assert.Empty(Manager.loadedAssetBundle);
        Assert.Empty(BundleArchive.AllLoaded);
    }

    [Fact]
    public void Sweep_disposes_at_most_twenty_a_time_and_waits_five_seconds_after_the_batch()
    {
        for (var i = 0; i < 25; i++) _world.Add($"b{i:00}.txt");
        _world.Boot();
        for (var i = 0; i < 25; i++) Manager.LoadAsync($"b{i:00}.txt", 0, null);
        _world.FinishBatch();
        var batchEnd = Time.Elapsed;
        var record = Loaded("b00.txt")!;

        // PassTime takes a duration, so the target is turned into the time still left. It may
        // overshoot by less than one 0.1 s step, which keeps the first check under five seconds
        // after the batch and puts the second beyond it.
        PassTime(batchEnd + 4.9f - Time.Elapsed);
        Assert.False(record.isUnused);
        PassTime(batchEnd + 5.1f - Time.Elapsed);
        Assert.True(record.isUnused);

        // A batch running: nothing goes, forced or not.
        _world.Add("late.txt");
        // The second boot makes late.txt known while the 25 loaded records stay in the table.
        _world.Boot();
        Manager.LoadAsync("late.txt", 0, null);
        Manager.UnloadUnusedBundle(true);
        Assert.Equal(25, Manager.loadedAssetBundle.Count);
        _world.FinishBatch();

        // 26 records less the 20 of one pass leave 6. The forced pass then takes the five
        // remaining old ones but not late.txt, whose batch has just ended: forcing does not
        // shorten the wait, and a new batch does not restart it for older records.
        Manager.UnloadUnusedBundle(false);
        Assert.Equal(6, Manager.loadedAssetBundle.Count);
        Manager.UnloadUnusedBundle(true);
        Assert.Equal(["late.txt"], Manager.loadedAssetBundle.Values.Select(r => r.data!.debugName));
    }

    [Fact]
    public void Sweep_timer_runs_every_five_seconds_of_game_time()
    {
        for (var i = 0; i < 25; i++) _world.Add($"b{i:00}.txt");
        _world.Boot();
        for (var i = 0; i < 25; i++) Manager.LoadAsync($"b{i:00}.txt", 0, null);
        _world.FinishBatch();

        // The batch ends a little after time zero, so a pass at 5 s comes too early for these
        // records. The pass at 10 s takes 20 of the 25, and the one at 15 s takes the last 5.
        PassTime(9.9f - Time.Elapsed);
        Assert.Equal(25, Manager.loadedAssetBundle.Count);
        PassTime(0.3f);
        Assert.Equal(5, Manager.loadedAssetBundle.Count);
        PassTime(5f);
        Assert.Empty(Manager.loadedAssetBundle);
    }

    [Fact]
    public void Loader_asked_again_while_it_loads_is_queued_once_and_the_batch_ends()
    {
        _world.Add("a.txt");
        _world.Boot();
        var calls = new List<AssetBundleInfo?>();
        var loader = Manager.LoadAsync("a.txt", 0, calls.Add);
        // One step brings the loader into its loading state, the moment at which the second
        // request has to arrive.
        _world.Step();
        Assert.Equal(LoadState.State_Loading, loader.state);
        // Different letter case and a different priority must still find the running loader; its
        // one load then answers both handlers.
        Assert.Same(loader, Manager.LoadAsync("A.TXT", 3, calls.Add));

        _world.FinishBatch();
        Assert.Equal(2, calls.Count);
        Assert.All(calls, c => Assert.Same(Loaded("a.txt"), c));
        Assert.Equal(1, _world.OpenCount("a.txt"));
        Assert.Equal(AssetBundleManager.MAX_REQUEST, Manager.requestRemain);
    }

    [Fact]
    public void Dependency_cycle_is_reported_and_both_bundles_load()
    {
        _world.Add("a.txt", "b.txt");
        _world.Add("b.txt", "a.txt");
        _world.Boot();
        AssetBundleInfo? result = null;

        Manager.LoadAsync("a.txt", 0, r => result = r);
        _world.FinishBatch();

        Assert.NotNull(result);
        Assert.NotNull(Loaded("b.txt"));
        // Two bundles form the cycle, but it must be reported by a single error.
        Assert.Single(_world.Logs.Texts(LogType.Error), e => e.Contains("cycle", StringComparison.Ordinal));
    }

    [Fact]
    public void Bundle_that_does_not_open_is_a_failure_and_stays_one()
    {
        _world.Add("bad.txt");
        _world.Boot();
        // The damage comes after the boot, so the bundle can still be requested and only opening
        // it fails.
        _world.Damage("bad.txt", "HXB1 but nothing more"u8.ToArray());
        var calls = new List<AssetBundleInfo?>();

        Manager.LoadAsync("bad.txt", 0, calls.Add);
        _world.FinishBatch();
        Manager.LoadAsync("bad.txt", 0, calls.Add);
        _world.FinishBatch();

        Assert.Equal([null, null], calls);
        Assert.Empty(Manager.loadedAssetBundle);
        // The second request is answered from the remembered failure: its handler gets null and a
        // warning is logged again, but the file is not opened a second time.
        Assert.Equal(1, _world.OpenCount("bad.txt"));
        Assert.Equal(2, _world.Logs.Texts(LogType.Warning).Count(w => w == "Cant load AB : " + AssetBundleManager.HashedBundleName("bad.txt")));
        Assert.Equal(AssetBundleManager.MAX_REQUEST, Manager.requestRemain);
    }

    [Fact]
    public void Dependency_the_index_lacks_is_reported_and_the_dependent_still_loads_without_freeing_a_slot_it_never_took()
    {
        _world.Add("a.txt", "gone.txt");
        _world.Boot();
        AssetBundleInfo? result = null;

        Manager.LoadAsync("a.txt", 0, r => result = r);
        Manager.LoadAsync("unknown.txt", 0, null);
        _world.FinishBatch();

        // A missing dependency is left out of the list rather than kept as a null entry.
        Assert.Empty(result!.deps!);
        // One warning is for gone.txt and one for unknown.txt. Nothing follows the colon because
        // neither path has a bundle name to print.
        Assert.Equal(2, _world.Logs.Texts(LogType.Warning).Count(w => w == "Cant load AB : "));
        // A request that fails at lookup takes no slot, so it must not return one either;
        // otherwise the count would rise above MAX_REQUEST.
        Assert.Equal(AssetBundleManager.MAX_REQUEST, Manager.requestRemain);
    }

    [Fact]
    public void Disposed_record_loads_again_on_the_next_request()
    {
        _world.Add("a.txt");
        _world.Boot();
        AssetBundleInfo? first = null, second = null;
        Manager.LoadAsync("a.txt", 0, r => first = r);
        _world.FinishBatch();
        Manager.RemoveBundle("a.txt");
        Assert.False(EngineObject.IsLive(first!.bundle));

        Manager.LoadAsync("a.txt", 0, r => second = r);
        _world.FinishBatch();
        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsLive(second!.bundle));
        // Unlike a failure, a disposed record is not remembered: the next request opens the file
        // again and builds a new record.
        Assert.Equal(2, _world.OpenCount("a.txt"));
    }

    [Fact]
    public void Owners_keep_a_record_in_use_until_destroyed()
    {
        _world.Add("a.txt");
        _world.Boot();
        AssetBundleInfo? record = null;
        Manager.LoadAsync("a.txt", 0, r => record = r);
        _world.FinishBatch();
        var owner = new SceneObject("owner");

        Assert.Throws<ArgumentException>(() => record!.Retain((EngineObject?)null));
        record!.Retain(owner);
        // Retaining the same owner twice counts once, so a single destruction is enough to release
        // the record.
        record.Retain(owner);
        Assert.Equal(1, record.UpdateReference());
        PassTime(6f);
        Assert.False(record.isUnused);
        EngineObject.DestroyImmediate(owner);
        Assert.Throws<ArgumentException>(() => record.Retain(owner));
        // The six seconds already cover the wait, so the record is unused as soon as its owner is
        // gone, with no further step.
        Assert.True(record.isUnused);
    }

    [Fact]
    public void Root_bundle_closes_after_its_main_object_and_logs_nothing_when_disposed()
    {
        _world.Add("root.txt", AssetBundleExportType.Root);
        _world.Boot();
        AssetBundleInfo? record = null;
        Manager.LoadAsync("root.txt", 0, r => record = r);
        _world.FinishBatch();

        var main = (TextAsset)record!.mainObject!;
        // A Root record gives up its bundle once the main object is loaded, so code that reads the
        // bundle of such a record must expect null. The object lives on, even after the record is
        // removed.
        Assert.Null(record.bundle);
        Assert.Equal("root.txt", main.Text);
        _world.Logs.Clear();
        Manager.RemoveBundle("root.txt");
        Assert.DoesNotContain(_world.Logs.Entries, e => e.Text.StartsWith("Unload : ", StringComparison.Ordinal));
        Assert.True(main.IsAlive);
    }

    [Fact]
    public void Template_record_makes_clones_that_keep_it_in_use()
    {
        // Must be registered before the load, because the payload has to be decoded into a
        // template for the record to have something to clone.
        BundleAssetDecoders.Register(BundleAssetKind.Template, (name, payload, _) => ObjectTemplate.FromJson(name, Encoding.UTF8.GetString(payload)));
        _world.Add("Ui/Panel.prefab");
        _world.Boot();
        AssetBundleInfo? record = null;
        Manager.LoadAsync("Ui/Panel.prefab", 0, r => record = r);
        _world.FinishBatch();

        var hidden = record!.Instantiate(false)!;
        var shown = record.Instantiate(new Vector3(1, 2, 3), Quaternion.Identity)!;

        Assert.Equal(("Panel", false), (hidden.Name, hidden.ActiveSelf));
        Assert.Equal(("Panel", true, "Child"), (shown.Name, shown.ActiveInHierarchy, shown.Transform.GetChild(0).SceneObject.Name));
        Assert.Equal(new Vector3(1, 2, 3), shown.Transform.Position);
        Assert.Null(shown.Transform.Parent);
        // Each clone counts as an owner without a call to Retain, the inactive one included, and
        // destroying it releases the record.
        Assert.Equal(2, record.UpdateReference());
        EngineObject.DestroyImmediate(hidden);
        EngineObject.DestroyImmediate(shown);
        Assert.Equal(0, record.UpdateReference());
    }

    /// <summary>
    /// Random requests, owners and passing time over a random dependency graph: a record is never disposed
    /// while a record that depends on it or a live owner still uses it, counts match the links, and once
    /// everything is let go every record and archive goes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Reference_counts_hold_over_random_loads_and_releases(int seed)
    {
        var random = new Random(seed);
        const int count = 8;
        string Path(int i) => $"p{i}.txt";
        // A bundle may depend only on those with a higher index, so the graph cannot contain a
        // cycle: p6 can need only p7, and p7 needs nothing.
        for (var i = 0; i < count; i++)
            _world.Add(Path(i), [.. Enumerable.Range(i + 1, count - i - 1).Where(_ => random.NextDouble() < 0.3).Select(Path)]);
        _world.Boot();
        var owners = new List<(SceneObject Owner, AssetBundleInfo Record)>();

        for (var step = 0; step < 60; step++)
        {
            switch (random.Next(4))
            {
                case 0:
                    // The handler may run in a later step, and it draws from the same generator,
                    // so the order in which handlers run also shapes the rest of the sequence for
                    // a seed.
                    Manager.LoadAsync(Path(random.Next(count)), random.Next(3), r =>
                    {
                        if (r is null || random.NextDouble() < 0.5) return;
                        var owner = new SceneObject("owner");
                        r.Retain(owner);
                        owners.Add((owner, r));
                    });
                    break;
                // With no owners left the guard fails and the draw falls to the default case,
                // which finishes the batch.
                case 1 when owners.Count > 0:
                    var at = random.Next(owners.Count);
                    EngineObject.DestroyImmediate(owners[at].Owner);
                    owners.RemoveAt(at);
                    break;
                case 2:
                    // One to eleven steps of 0.25 s pass up to 2.75 s, so waits can run out and
                    // sweeps can fall between other operations, even while a batch is unfinished.
                    _world.Harness.Host.Delta = 0.25f;
                    _world.Step(random.Next(1, 12));
                    _world.Harness.Host.Delta = 1 / 60f;
                    break;
                default:
                    _world.FinishBatch();
                    break;
            }
            CheckLinks(owners);
        }

        _world.FinishBatch();
        foreach (var (owner, _) in owners) EngineObject.DestroyImmediate(owner);
        // Sixteen seconds span three sweeps. The first may come before the wait after the last
        // batch is over, but the later ones do not, and eight records fit within the limit of one
        // pass.
        PassTime(16f);
        Assert.Empty(Manager.loadedAssetBundle);
        Assert.Empty(BundleArchive.AllLoaded);
        Assert.Equal(AssetBundleManager.MAX_REQUEST, Manager.requestRemain);
    }

    /// <summary>
    /// Has to hold at any moment, also in the middle of a batch, because the random test calls it
    /// after each operation without finishing the loads first.
    /// </summary>
    private static void CheckLinks(List<(SceneObject Owner, AssetBundleInfo Record)> owners)
    {
        var loaded = Manager.loadedAssetBundle;
        foreach (var record in loaded.Values)
        {
            // True here because the random test adds no Root bundles, whose records drop their
            // bundle after loading.
            Assert.True(EngineObject.IsLive(record.bundle), record.bundleName);
            Assert.All(record.deps!, d => Assert.Same(d, loaded.GetValueOrDefault(d.bundleName)));
            // The count is worked out afresh from the other side: how many loaded records list
            // this one as a dependency. Owners are not part of refCount.
            Assert.Equal(loaded.Values.Count(r => r.deps!.Contains(record)), record.refCount);
        }
        foreach (var (owner, record) in owners)
            if (owner.IsAlive) Assert.Same(record, loaded.GetValueOrDefault(record.bundleName));
    }

    /// <summary>
    /// Runs whole steps until the time is reached, so it can end slightly late, and it takes no
    /// step if the duration is zero or negative. The frame time is set back to 1/60 s afterwards,
    /// so that later steps are short again.
    /// </summary>
    private void PassTime(float seconds)
    {
        var until = Time.Elapsed + seconds;
        _world.Harness.Host.Delta = 0.1f;
        while (Time.Elapsed < until) _world.Step();
        _world.Harness.Host.Delta = 1 / 60f;
    }

    private sealed class RecordingManager : AssetBundleManager
    {
        public readonly List<string> Started = [];

        /// <summary>
        /// The manager gets its loaders from this method, so overriding it is enough to have each
        /// one record its start.
        /// </summary>
        protected override AssetBundleLoader CreateLoader() => new RecordingLoader(this);

        private sealed class RecordingLoader(RecordingManager manager) : MobileAssetBundleLoader(manager)
        {
            public override void LoadBundle()
            {
                // Noted before the base call, so the list shows the order in which loads start,
                // not the order in which they finish.
                manager.Started.Add(bundleData!.debugName!);
                base.LoadBundle();
            }
        }
    }
}
