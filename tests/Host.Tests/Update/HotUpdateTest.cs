using Engine;
using Halvic.ABSystem;
using Host.Tests.Net;
using static Host.Tests.Update.BundleSet;

namespace Host.Tests.Update;

/// <summary>
/// A package at version 1 and a server set at version 2: "main" and "login" changed, "shared" did not, and
/// "extra" is new. "main" needs "login"; "extra" needs "shared".
/// </summary>
public abstract class HotUpdateTest : LoopbackTest
{
    protected const string Main = "Assets/Res/Lua/Main.lua.bytes";
    protected const string Login = "Assets/Res/Ui/Login.json";
    protected const string Shared = "Assets/Res/Lua/Shared.lua.bytes";
    protected const string Extra = "Assets/Res/Lua/Extra.lua.bytes";

    protected HotUpdateTest()
    {
        Package = Write(Path.Combine(Root, "package", "AssetBundles"), 1,
            new Bundle(Main, "return 'main 1'", Login), new Bundle(Login, "{\"v\":1}"), new Bundle(Shared, "return 'shared'"));
        Served2 = Write(Served, 2,
            new Bundle(Main, "return 'main 2'", Login), new Bundle(Login, "{\"v\":2}"), new Bundle(Shared, "return 'shared'"),
            new Bundle(Extra, "return 'extra 2'", Shared));
        UseSettings(("Update:RetryFirstSeconds", "1"), ("Net:DownloadTimeoutSeconds", "2"));
    }

    protected Dictionary<string, AssetBundleData> Package { get; }

    protected Dictionary<string, AssetBundleData> Served2 { get; }

    protected static UpdateAssetBundleManager Updater => UpdateAssetBundleManager.Instance;

    protected string CacheDir => Path.Combine(AppFolders.PersistentDataPath, "AssetBundles");

    /// <summary>The start-up chain's part: the packaged index, then the cached one, no network.</summary>
    protected void Boot()
    {
        var read = false;
        AssetBundleManager.Instance.Init(() => read = true);
        StepUntil(() => read, "the packaged index is read");
        var called = false;
        Updater.InitDepFileHelper(() => called = true);
        Assert.True(called);
        Updater.DownloadDepAllUrl = Server.BaseUrl;
    }

    /// <summary>Runs the update check and gives "succ" or "error".</summary>
    protected string Check()
    {
        string? outcome = null;
        Updater.InitDepFile(() => outcome = "succ", _ => outcome = "error");
        StepUntil(() => outcome is not null, "the check calls back");
        return outcome!;
    }

    /// <summary>Fills, begins and runs a batch for the short names until its completion is raised.</summary>
    protected DownloadSourceModel Fetch(params string[] shortNames)
    {
        var completed = false;
        var model = Updater.FillDownloadSourceData(new DownloadSourceModel { onComplete = () => completed = true }, shortNames);
        Updater.BeginDownloadSource(model);
        StepUntil(() => completed, "the batch completes");
        return model;
    }

    protected static string? Load(string path) => TextOf(AssetBundleManager.Instance.LoadBN(FullName(path)));

    /// <summary>Every bundle file in the cache holds whole, checked bytes: those of the package or of the server set.</summary>
    protected void AssertCacheHoldsOnlySoundFiles()
    {
        foreach (var file in Directory.GetFiles(CacheDir))
        {
            var name = Path.GetFileName(file);
            Assert.False(name.EndsWith(".tmp", StringComparison.Ordinal), $"a temporary file was left: {name}");
            if (!name.EndsWith(".ab", StringComparison.Ordinal)) continue;
            var hash = HashUtil.Get(File.ReadAllBytes(file));
            Assert.Contains(hash, Package.Values.Concat(Served2.Values).Where(r => r.fullName == name).Select(r => r.hash));
        }
    }

    protected string[] CacheListNames()
    {
        var reader = new AssetBundleDataReader();
        reader.Read(File.OpenRead(Path.Combine(CacheDir, "cache.all")));
        return [.. reader.infoMap.Keys.Order()];
    }
}
