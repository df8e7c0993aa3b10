/*
 * Exercises the short-name loader: finding an asset, opening its dependencies first, sharing one
 * open archive, and closing bundles when the application leaves a state. A load, synchronous or
 * not, is recorded under a state, and OnBeforeChange(from, to) closes what only the state being
 * left still needs. Tests follow this through BundleArchive.AllLoaded, which lists the archives
 * now open, and through the world's Opened list and OpenCount, which keep the history. Bundles
 * must be added before Boot for the index to know them.
 */
using Engine;
using Halvic.ABSystem;

namespace Host.Tests.Bundles;

public sealed class AssetLoaderTests : IDisposable
{
    private readonly BundleWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static LoadAssetBundleManager Loader => LoadAssetBundleManager.Instance;

    /// <summary>
    /// Turns an asynchronous load into a blocking one by stepping the world until the callback has
    /// run. The separate done flag is needed because null is a valid result, so the result alone
    /// can't show that the load has ended.
    /// </summary>
    private TextAsset? LoadIn(string state, string name)
    {
        TextAsset? result = null;
        var done = false;
        LoadAssetBundleManager.LoadAsync<TextAsset>(name, state, t => { result = t; done = true; });
        _world.StepUntil(() => done, $"the load of {name}");
        return result;
    }

    /// <summary>
    /// The same asset is reached through four spellings, and the second load by plain file name
    /// must return the very same object. Case is ignored, and a path may be whole or only its tail.
    /// </summary>
    [Theory]
    [InlineData("menu.json")]
    [InlineData("MENU.JSON")]
    [InlineData("config/menu.json")]
    [InlineData("Res/Config/Menu.json")]
    public void Asset_is_found_by_file_name_by_path_tail_and_by_asset_path_and_opened_once(string name)
    {
        _world.Add("Res/Config/Menu.json");
        _world.Boot();

        var first = LoadAssetBundleManager.Load<TextAsset>(name);
        var again = LoadAssetBundleManager.Load<TextAsset>("menu.json");

        Assert.Equal("Res/Config/Menu.json", first!.Text);
        Assert.Same(first, again);
        Assert.Equal(1, _world.OpenCount("Res/Config/Menu.json"));
    }

    [Fact]
    public void One_bundle_gives_its_first_asset_once_per_type()
    {
        _world.Add("Ui/Bg.png");
        _world.Boot();

        var sprite = LoadAssetBundleManager.Load<Sprite>("bg.png");
        var texture = LoadAssetBundleManager.Load<Texture2D>("bg.png");

        Assert.NotNull(sprite);
        Assert.NotNull(texture);
        Assert.Same(sprite, LoadAssetBundleManager.Load(("bg.png"), typeof(Sprite)));
        Assert.Null(LoadAssetBundleManager.Load<TextAsset>("bg.png"));
        var model = LoadAssetBundleManager.Cache("bg.png", null)!;
        // The model keeps its results by type name. TextAsset is among the keys although that load
        // gave null, so a miss is remembered as well as a hit.
        Assert.Equal(["Sprite", "Texture2D", "TextAsset"], model.assets.Keys);
        Assert.Equal(1, _world.OpenCount("Ui/Bg.png"));
    }

    [Fact]
    public void Unresolved_name_logs_one_error_opens_nothing_and_an_async_load_still_calls_back()
    {
        _world.Add("a.txt");
        _world.Boot();
        var called = 0;

        Assert.Null(LoadAssetBundleManager.Load<TextAsset>("missing.lua.bytes"));
        LoadAssetBundleManager.LoadAsync<TextAsset>("missing.prefab", t => { Assert.Null(t); called++; });
        LoadAssetBundleManager.LoadAsync("missing.json", () => called++);

        // No step has been made, so both callbacks ran inside the LoadAsync calls themselves. Code
        // that passes a callback must be ready for it to run before the call returns.
        Assert.Equal(2, called);
        Assert.Equal(
            [LoadAssetBundleManager.LoadFailedMessage + "missing.lua.bytes", LoadAssetBundleManager.LoadFailedMessage + "missing.prefab", LoadAssetBundleManager.LoadFailedMessage + "missing.json"],
            _world.Logs.Texts(LogType.Error));
        Assert.Empty(_world.Opened);
    }

    [Fact]
    public void Dependencies_open_first_in_order_synchronously_and_one_after_another_asynchronously()
    {
        _world.Add("self.txt", "dep1.txt", "dep2.txt");
        _world.Add("dep1.txt");
        _world.Add("dep2.txt");
        // The dependencies are listed against alphabetical order, so the check below tells index
        // order from sorted order.
        _world.Add("other.txt", "dep2b.txt", "dep1b.txt");
        _world.Add("dep1b.txt");
        _world.Add("dep2b.txt");
        _world.Boot();

        LoadAssetBundleManager.Load<TextAsset>("self.txt");
        Assert.Equal(["dep1.txt", "dep2.txt", "self.txt"], _world.Opened);

        Assert.Equal("other.txt", LoadIn("A", "other.txt")!.Text);
        // Skips the three opens of the synchronous load above.
        Assert.Equal(["dep2b.txt", "dep1b.txt", "other.txt"], _world.Opened.Skip(3));
    }

    /// <summary>
    /// Closing the archive is not the same as destroying what came from it: the text stays alive
    /// after its state is left. The cache entry is gone, though, so state B gets a new object and
    /// both files are opened a second time.
    /// </summary>
    [Fact]
    public void Leaving_a_state_closes_its_bundles_and_dependencies_and_keeps_what_was_loaded()
    {
        _world.Add("screen.txt", "common.txt");
        _world.Add("common.txt");
        _world.Boot();
        var text = LoadIn("A", "screen.txt")!;
        var model = LoadAssetBundleManager.Cache("screen.txt", "A")!;
        var archive = model.ab!;

        Loader.OnBeforeChange("A", "B");

        Assert.False(archive.IsAlive);
        Assert.Empty(BundleArchive.AllLoaded);
        Assert.True(text.IsAlive);
        Assert.NotSame(text, LoadIn("B", "screen.txt"));
        Assert.Equal(2, _world.OpenCount("screen.txt"));
        Assert.Equal(2, _world.OpenCount("common.txt"));
    }

    [Fact]
    public void Loads_are_recorded_under_the_state_the_last_change_heard_named_and_close_when_it_is_left()
    {
        _world.Add("boot.txt");
        _world.Add("home.txt");
        _world.Boot();
        Assert.NotNull(LoadAssetBundleManager.Load<TextAsset>("boot.txt"));
        // The model's archive is fetched before the change, because the reference is needed to see
        // that it was closed.
        var boot = LoadAssetBundleManager.Cache("boot.txt", null)!.ab!;

        Loader.OnBeforeChange("Default", "Home");
        Assert.False(boot.IsAlive);
        Assert.NotNull(LoadAssetBundleManager.Load<TextAsset>("home.txt"));
        var home = LoadAssetBundleManager.Cache("home.txt", "Home")!.ab!;

        // Leaving a state that recorded nothing must not touch home.txt, whose record is under
        // Home. Only the next change, which names Home as the state being left, closes it.
        Loader.OnBeforeChange("Other", "About");
        Assert.True(home.IsAlive);
        Loader.OnBeforeChange("Home", "Lesson");
        Assert.False(home.IsAlive);
    }

    /// <summary>
    /// Follows three kinds of bundle through the changes. only-a.txt closes when A is left,
    /// shared.txt waits until B is left too, and common.png stays because it is held, taking its
    /// dependency atlas.txt with it.
    /// </summary>
    [Fact]
    public void Bundles_another_state_records_and_held_bundles_with_their_dependencies_stay_open()
    {
        _world.Add("shared.txt");
        _world.Add("only-a.txt");
        _world.Add("Ui/Common.png", "atlas.txt");
        _world.Add("atlas.txt");
        _world.Boot();
        LoadAssetBundleManager.AddHoldCacheAsset("common.png");
        LoadIn("A", "shared.txt");
        LoadIn("A", "only-a.txt");
        LoadIn("B", "shared.txt");
        var held = LoadAssetBundleManager.Load<Texture2D>("common.png")!;
        Loader.OnBeforeChange(null!, "A");

        Loader.OnBeforeChange("A", "C");

        Assert.Equal(["Ui/Common.png", "atlas.txt", "shared.txt"], OpenAssets());
        Loader.OnBeforeChange("B", "C");
        Loader.OnBeforeChange("C", "D");
        Assert.Equal(["Ui/Common.png", "atlas.txt"], OpenAssets());
        Assert.True(held.IsAlive);

        // Clearing the cache overrides the hold and also destroys the loaded assets, unlike a
        // state change. The hold by name itself survives, as the reload under E shows: the two
        // bundles are still open after E is left.
        LoadAssetBundleManager.ClearCache();
        Assert.Empty(BundleArchive.AllLoaded);
        Assert.False(held.IsAlive);
        LoadIn("E", "common.png");
        Loader.OnBeforeChange("E", "F");
        Assert.Equal(["Ui/Common.png", "atlas.txt"], OpenAssets());
    }

    /// <summary>
    /// Ordinal order puts capitals before small letters, so Ui/Common.png comes ahead of atlas.txt
    /// in the expected lists.
    /// </summary>
    private static string[] OpenAssets() => [.. BundleArchive.AllLoaded.Select(b => b.GetAllAssetNames()[0]).Order(StringComparer.Ordinal)];

    /// <summary>
    /// The record under C is made while the first model's bundle is open. That bundle is then
    /// closed behind the cache's back and a newer model opens the file again for B. Leaving C must
    /// therefore not close an archive just because the name matches.
    /// </summary>
    [Fact]
    public void Model_that_outlived_its_bundle_does_not_drop_the_bundle_a_newer_model_opened()
    {
        _world.Add("x.txt");
        _world.Boot();
        var stale = LoadAssetBundleManager.Cache("x.txt", "A")!;
        stale.LoadAll();
        LoadAssetBundleManager.Cache("x.txt", "C");
        stale.UnloadAll(false);
        LoadIn("B", "x.txt");
        var current = LoadAssetBundleManager.Cache("x.txt", "B")!;
        Assert.NotSame(stale, current);

        Loader.OnBeforeChange("C", "B");

        Assert.True(EngineObject.IsLive(current.ab));
        // Loading again under B adds no open: the count stays at 2, one for the stale model and
        // one for the current one.
        LoadIn("B", "x.txt");
        Assert.Equal(2, _world.OpenCount("x.txt"));
        Loader.OnBeforeChange("B", "D");
        Assert.Empty(BundleArchive.AllLoaded);
    }

    /// <summary>
    /// Both requests are made before any step, so the second arrives while the first is still under
    /// way. It has to join that open, even with other letter case and another state.
    /// </summary>
    [Fact]
    public void Two_async_loads_of_one_bundle_in_a_frame_share_one_open()
    {
        _world.Add("a.txt");
        _world.Boot();
        var results = new List<TextAsset?>();

        LoadAssetBundleManager.LoadAsync<TextAsset>("a.txt", "A", results.Add);
        LoadAssetBundleManager.LoadAsync<TextAsset>("A.TXT", "B", results.Add);
        _world.StepUntil(() => results.Count == 2, "both loads");

        Assert.Same(results[0], results[1]);
        Assert.Single(BundleArchive.AllLoaded);
        Assert.Equal(1, _world.OpenCount("a.txt"));
        Assert.Empty(_world.Logs.Errors);
    }

    /// <summary>
    /// Each bundle names the other as a dependency, so a plain recursive walk would not end.
    /// Loading a.txt opens b.txt first and then a.txt, once each, and the later loads reuse both.
    /// Three loads log two cycle errors, so a repeated load does not report again.
    /// </summary>
    [Fact]
    public void Cyclic_index_is_reported_once_and_loads_without_looping()
    {
        _world.Add("a.txt", "b.txt");
        _world.Add("b.txt", "a.txt");
        _world.Boot();

        Assert.Equal("a.txt", LoadAssetBundleManager.Load<TextAsset>("a.txt")!.Text);
        Assert.Equal("a.txt", LoadAssetBundleManager.Load<TextAsset>("a.txt")!.Text);
        Assert.Equal("b.txt", LoadIn("A", "b.txt")!.Text);
        Loader.OnBeforeChange(null!, "A");
        Loader.OnBeforeChange("A", "B");

        Assert.Equal(["b.txt", "a.txt"], _world.Opened);
        Assert.Equal(2, _world.Logs.Texts(LogType.Error).Count(e => e.Contains("cycle", StringComparison.Ordinal)));
        Assert.Empty(BundleArchive.AllLoaded);
    }

    /// <summary>
    /// Only a successful open may be cached. The failed attempt counts as an open too, so the total
    /// after the file is restored is 2.
    /// </summary>
    [Fact]
    public void A_failed_open_is_not_remembered_and_the_next_load_tries_the_file_again()
    {
        _world.Add("bad.txt");
        _world.Boot();
        var good = File.ReadAllBytes(_world.FileOf("bad.txt"));
        _world.Damage("bad.txt", [1, 2, 3]);

        Assert.Null(LoadAssetBundleManager.Load<TextAsset>("bad.txt"));
        Assert.Single(_world.Logs.Errors);
        File.WriteAllBytes(_world.FileOf("bad.txt"), good);

        Assert.Equal("bad.txt", LoadAssetBundleManager.Load<TextAsset>("bad.txt")!.Text);
        Assert.Equal(2, _world.OpenCount("bad.txt"));
    }

    /// <summary>
    /// Says which side opens the archive first, since the side that comes second has to adopt an
    /// archive it did not open.
    /// </summary>
    public enum FirstOpener { LoaderQueue, ShortName, ShortNameAsync }

    [Theory]
    [InlineData(FirstOpener.LoaderQueue)]
    [InlineData(FirstOpener.ShortName)]
    [InlineData(FirstOpener.ShortNameAsync)]
    public void The_loader_queue_and_the_short_name_loader_share_one_open_archive_until_both_let_go(FirstOpener first)
    {
        _world.Add("Res/Ui/Shared.json");
        _world.Boot();
        AssetBundleInfo? queued = null;
        void Queue()
        {
            BundleWorld.Manager.LoadAsync("Res/Ui/Shared.json", 0, info => queued = info);
            _world.FinishBatch();
        }
        // Goes through the asynchronous path only for ShortNameAsync; the other two cases load
        // synchronously.
        TextAsset? ByName() => first == FirstOpener.ShortNameAsync ? LoadIn("A", "shared.json") : LoadAssetBundleManager.Load<TextAsset>("shared.json");

        TextAsset? text;
        if (first == FirstOpener.LoaderQueue)
        {
            Queue();
            text = ByName();
        }
        else
        {
            text = ByName();
            Queue();
        }

        Assert.Empty(_world.Logs.Errors);
        Assert.Equal("Res/Ui/Shared.json", text?.Text);
        Assert.NotNull(queued);
        // Both sides must hold the same archive object, and it must be the only one open.
        Assert.Same(queued.bundle, Assert.Single(BundleArchive.AllLoaded));
        Assert.Equal(1, _world.OpenCount("Res/Ui/Shared.json"));

        // Clearing the loader's cache gives up its own claim and nothing more, so the archive
        // stays open for the queue. A new short-name load takes a claim again, and the archive
        // closes only after the cache is cleared once more and RemoveBundle releases the queue's
        // claim.
        LoadAssetBundleManager.ClearCache();
        Assert.True(queued.bundle!.IsAlive);
        Assert.Equal("Res/Ui/Shared.json", LoadAssetBundleManager.Load<TextAsset>("shared.json")?.Text);
        LoadAssetBundleManager.ClearCache();
        BundleWorld.Manager.RemoveBundle("Res/Ui/Shared.json");
        Assert.Empty(BundleArchive.AllLoaded);
    }
}
