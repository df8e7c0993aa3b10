using Engine;
using Halvic.ABSystem;
using Host.Tests.Bundles;
using Host.Tests.TestSupport;
using UpdateServer;
using static Host.Tests.Update.BundleSet;

namespace Host.Tests.Update;

/// <summary>
/// The hot update as the scripts see it. The package and the server set (version 2) are built by the bundle
/// builder from the same "Main", which keeps what the module "Greeting" returns; only "Greeting" changed.
/// The boot chain is run step by step: the packaged index, the cached one, then "Main" through <c>LoadMain</c>.
/// </summary>
public sealed class LuaUpdateTests : IDisposable
{
    private const string PackagedText = "hello from the package";
    private const string ServedText = "hello from the server";
    private const string MainSource = "heard = require 'Greeting'";

    private static readonly string GreetingFile = FullName("Lua/Greeting.lua.bytes");
    private static readonly string MainFile = FullName("Lua/Main.lua.bytes");

    private readonly HostHarness _host;
    private readonly UpdateServerHost _server;

    public LuaUpdateTests()
    {
        _host = new HostHarness(settings: new Dictionary<string, string?>
        {
            ["Update:RetryFirstSeconds"] = "1",
            ["Net:DownloadTimeoutSeconds"] = "2",
        });
        Build("package-content", Path.Combine(AppFolders.PackagePath, "AssetBundles"), PackagedText);
        var served = Path.Combine(_host.Root, "served");
        Build("server-content", served, ServedText, "--server", "2");
        _server = UpdateServerHost.Start(served);
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private static UpdateAssetBundleManager Updater => UpdateAssetBundleManager.Instance;

    private static string CachedGreeting => Path.Combine(Updater.BundleCacheDir, GreetingFile);

    [Fact]
    public void Once_fetched_the_newer_module_is_the_one_the_restarted_scripts_run()
    {
        Boot();
        Assert.Equal(PackagedText, RunMain());

        Assert.Equal("succ", Check());
        // The newer index alone changes nothing: until its bundle is fetched the packaged module serves.
        Assert.Equal(PackagedText, RunMain());

        var model = Updater.FillDownloadSourceData(new DownloadSourceModel(), ["greeting.lua.bytes", "main.lua.bytes"]);
        Assert.Equal([GreetingFile], model.download!.Keys);
        RunBatch(model);

        Assert.Equal(ServedText, RunMain());
        Assert.Equal((1, 0), (_server.GetCount(GreetingFile), _server.GetCount(MainFile)));
    }

    [Fact]
    public void A_served_module_with_a_changed_byte_never_runs_and_the_packaged_one_keeps_running()
    {
        // "Main" first runs after the refusal, so nothing the scripts loaded before can stand in for the check.
        Boot();
        Assert.Equal("succ", Check());
        _server.Faults.Arm(GreetingFile, Fault.ChangeByte(40));

        var model = Updater.FillDownloadSourceData(new DownloadSourceModel(), ["greeting.lua.bytes"]);
        Updater.BeginDownloadSource(model);
        StepUntil(() => _server.GetCount(GreetingFile) == 1 && model.download![GreetingFile] == SourceDownloadState.Download, "the changed bundle is refused");

        Assert.Equal(PackagedText, RunMain());
        Assert.False(File.Exists(CachedGreeting));
        Assert.DoesNotContain(GreetingFile, Updater.CacheDepAll.Keys);
        Assert.False(Updater.IsLoadDownloadAB(GreetingFile));
    }

    /// <summary>Builds a content folder of "Main" and a "Greeting" returning <paramref name="greeting"/> into <paramref name="outDir"/>.</summary>
    private void Build(string contentName, string outDir, string greeting, params string[] options)
    {
        var content = Path.Combine(_host.Root, contentName);
        Directory.CreateDirectory(Path.Combine(content, "Lua"));
        File.WriteAllText(Path.Combine(content, "bundles.json"), "{ \"version\": 1, \"folders\": [ { \"path\": \"Lua\" } ] }");
        File.WriteAllText(Path.Combine(content, "Lua", "Main.lua"), MainSource);
        File.WriteAllText(Path.Combine(content, "Lua", "Greeting.lua"), $"return '{greeting}'");
        var result = BuilderProcess.Run([content, outDir, .. options]);
        Assert.True(result.ExitCode == 0, result.Errors);
    }

    /// <summary>The boot chain's first two steps: the packaged index, then the cached one (no network).</summary>
    private void Boot()
    {
        var read = false;
        AssetBundleManager.Instance.Init(() => read = true);
        StepUntil(() => read, "the packaged index is read");
        var decided = false;
        Updater.InitDepFileHelper(() => decided = true);
        Assert.True(decided);
        Updater.DownloadDepAllUrl = _server.BaseUrl;
    }

    /// <summary>Restarts the Lua side as a script does and gives what the new "Main" heard from "Greeting".</summary>
    private string? RunMain()
    {
        LuaManager.Instance.LoadMain();
        _host.Step();
        return LuaManager.LuaEnv.DoString("return heard", "=test")[0] as string;
    }

    private string Check()
    {
        string? outcome = null;
        Updater.InitDepFile(() => outcome = "succ", _ => outcome = "error");
        StepUntil(() => outcome is not null, "the check calls back");
        return outcome!;
    }

    private void RunBatch(DownloadSourceModel model)
    {
        var completed = false;
        model.onComplete = () => completed = true;
        Updater.BeginDownloadSource(model);
        StepUntil(() => completed, "the batch completes");
    }

    private void StepUntil(Func<bool> condition, string what) => _host.Host.StepUntilReal(condition, TimeSpan.FromSeconds(20), what);
}
