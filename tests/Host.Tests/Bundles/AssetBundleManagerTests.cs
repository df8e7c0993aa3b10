/*
 * Checks how the bundle manager turns an asset path, short name or file name into an opened
 * archive, and how its start-up read copes with missing or damaged files. Tests add bundles to a
 * BundleWorld and Boot it to give the manager its index; the start-up test writes the version and
 * index files itself and calls Init. Results are read from the returned bundle, the world's list
 * of opened assets and its captured log. xUnit creates the class anew for each test, so the world
 * lives for one test case only.
 */
using System.Text;
using Engine;
using Halvic.ABSystem;

namespace Host.Tests.Bundles;

public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly BundleWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static AssetBundleManager Manager => BundleWorld.Manager;

    /// <summary>
    /// Compares only the start of the message, so whatever follows the prefix does not affect the
    /// count.
    /// </summary>
    private int Warnings(string text) => _world.Logs.Texts(LogType.Warning).Count(t => t.StartsWith(text, StringComparison.Ordinal));

    [Fact]
    public void Asset_path_names_the_file_by_the_lower_case_hash()
    {
        _world.Add("ui/login.bytes");
        _world.Boot();

        var bundle = Manager.LoadFN("Ui/Login.Bytes")!;
        Assert.Equal(Path.Combine(_world.BundleDir, "6e74a902e92225f3b757ec8cfad7ea68a9467da7.ab"), bundle.Source);
        // Unloading first makes the second load open the file again, which is why the path stands
        // twice in Opened.
        bundle.Unload(false);
        Assert.NotNull(Manager.LoadFN("ui/login.bytes"));
        Assert.Equal(["ui/login.bytes", "ui/login.bytes"], _world.Opened);
    }

    /// <summary>
    /// The last two names end in the listed file name but carry a folder part. They must find
    /// nothing, so matching on the final segment alone would break this.
    /// </summary>
    [Theory]
    [InlineData("in the index", "6e74a902e92225f3b757ec8cfad7ea68a9467da7.ab", true)]
    [InlineData("not in the index", "0000000000000000000000000000000000000000.ab", false)]
    [InlineData("null", null, false)]
    [InlineData("a folder part", "../6e74a902e92225f3b757ec8cfad7ea68a9467da7.ab", false)]
    [InlineData("a folder inside", "x/6e74a902e92225f3b757ec8cfad7ea68a9467da7.ab", false)]
    public void File_choice_with_an_index_takes_only_what_it_lists(string _, string? name, bool found)
    {
        _world.Add("ui/login.bytes");
        _world.Boot();

        var bundle = Manager.LoadBN(name);

        Assert.Equal(found, bundle is not null);
        Assert.Equal(found ? 0 : 1, Warnings("Load AB Is Null : "));
        Assert.Equal(found ? 1 : 0, _world.Opened.Count);
    }

    /// <summary>
    /// Boot is left out, so there is no index. A file name can still be opened directly, while a
    /// short name has nothing to be resolved against; the two failed lookups log one warning
    /// between them.
    /// </summary>
    [Fact]
    public void Without_an_index_any_packaged_name_is_opened_and_short_names_find_nothing()
    {
        _world.Add("ui/login.bytes");

        Assert.NotNull(Manager.LoadBN("6e74a902e92225f3b757ec8cfad7ea68a9467da7.ab"));
        Assert.Null(Manager.LoadSN("login.bytes"));
        Assert.Null(Manager.GetAssetBundleFullName("login.bytes"));
        Assert.Equal(1, Warnings("Load AB Is Null : "));
    }

    [Fact]
    public void Short_name_is_looked_up_in_lower_case_and_an_unknown_one_warns()
    {
        _world.Add("Ui/Login.bytes");
        _world.Boot();

        Assert.NotNull(Manager.LoadSN("LOGIN.BYTES"));
        Assert.Null(Manager.LoadSN("nothing.bytes"));
        Assert.Equal(1, Warnings("Load AB Is Null : "));
    }

    [Fact]
    public void Async_open_calls_back_with_the_bundle_or_with_null()
    {
        _world.Add("a.txt");
        _world.Boot();
        BundleArchive? opened = null;
        var calls = 0;
        Manager.LoadAsync(AssetBundleManager.HashedBundleName("a.txt"), (BundleArchive? b) => { opened = b; calls++; });
        // The count goes up after the assert, so a bundle arriving here would leave calls short of
        // 2.
        Manager.LoadAsync("none.ab", (BundleArchive? b) => { Assert.Null(b); calls++; });

        _world.StepUntil(() => calls == 2, "both callbacks");
        Assert.Equal(["a.txt"], opened!.GetAllAssetNames());
    }

    public static TheoryData<string, byte[]?, byte[]?, int, int, int> StartupFiles()
    {
        // The text is 60 bytes long. Cutting 25 leaves 35, which ends right after B.png, and that
        // record is dropped with an error. Cutting 20 leaves 40, which ends after b.ab, and the
        // record is kept without one.
        var good = Encoding.UTF8.GetBytes("ABDT\nA.png\na.ab\na.png\nh\n1\n0\n-\nB.png\nb.ab\nb.png\nh\n1\n1\na.ab\n-\n");
        return new()
        {
            { "both missing", null, null, 0, -1, 2 },
            { "both sound", "7"u8.ToArray(), good, 7, 2, 0 },
            { "version with white space", " 8\r\n"u8.ToArray(), good, 8, 2, 0 },
            { "version not a number", "<html>portal</html>"u8.ToArray(), good, 0, 2, 1 },
            { "index cut after the second asset path", "7"u8.ToArray(), good[..^25], 7, 1, 1 },
            { "index cut later in the second record", "7"u8.ToArray(), good[..^20], 7, 2, 0 },
            { "index with a bad count", "7"u8.ToArray(), Encoding.UTF8.GetBytes("ABDT\nA.png\na.ab\na.png\nh\n1\n-4\n"), 7, 0, 1 },
            { "index with a byte-order mark", "7"u8.ToArray(), [.. Encoding.UTF8.Preamble, .. good], 7, -1, 1 },
            { "index of neither format", "7"u8.ToArray(), "<html>"u8.ToArray(), 7, -1, 1 },
            { "empty index", "7"u8.ToArray(), [], 7, -1, 1 },
            { "binary index cut short", "7"u8.ToArray(), [.. "ABDB"u8, 5, 0, 0, 0, 1, (byte)'a'], 7, 0, 1 },
        };
    }

    /// <summary>records: -1 for no index.</summary>
    [Theory]
    [MemberData(nameof(StartupFiles))]
    public void Start_up_read_reports_bad_files_and_always_calls_back(string _, byte[]? version, byte[]? index, int expectedVersion, int records, int errors)
    {
        if (version is not null) File.WriteAllBytes(Path.Combine(_world.BundleDir, "version.all"), version);
        if (index is not null) File.WriteAllBytes(Path.Combine(_world.BundleDir, "dep.all"), index);
        var calls = 0;
        Manager.Init(() => calls++);

        _world.StepUntil(() => calls > 0, "the start-up callback");
        // Steps on after the first callback so that a second one would be caught by the count.
        _world.Step(3);
        Assert.Equal(1, calls);
        Assert.Equal(expectedVersion, Manager.VersionDepAll);
        Assert.Equal(records, Manager.depInfoReader?.infoMap.Count ?? -1);
        Assert.Equal(errors, _world.Logs.Texts(LogType.Error).Count());
        Assert.Empty(_world.Logs.Texts(LogType.Exception));
        // A record whose dependency lines were cut off must still have a list, so that readers of
        // the index can walk it.
        if (records > 0) Assert.All(Manager.depInfoReader!.infoMap.Values, r => Assert.NotNull(r.dependList));
        if (version is null) Assert.Contains(_world.Logs.Texts(LogType.Error), t => t.EndsWith("version.all not exist!", StringComparison.Ordinal));
    }
}
