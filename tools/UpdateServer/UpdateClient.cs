using Engine;
using Halvic.ABSystem;
using Microsoft.Extensions.Configuration;

namespace UpdateServer;

/// <summary>
/// The app's update code without the app: boots the engine headless on an app folder ("package",
/// "persistent" and "cache" inside it), runs the update check against a server, then fetches every
/// bundle of the server's index as the scripts would, in one batch. Settings come from the environment. For trying a server set by hand,
/// and for the test that kills a process in the middle of a download.
/// </summary>
public static class UpdateClient
{
    private const float FrameSeconds = 1f / 60f;

    /// <summary>0 when the check succeeded and every bundle was fetched; 1 when the check failed; 2 when the batch gave up on a bundle.</summary>
    public static int Run(string baseUrl, string appFolder, TextWriter output)
    {
        StartupHooks.Clear();
        // The app's settings from the environment, as the app reads them ("HALVIC_Update__MaxAttempts").
        Settings.Load(new ConfigurationBuilder().AddEnvironmentVariables("HALVIC_").Build().AsEnumerable());
        EngineHost.Boot();
        AppFolders.Configure("UpdateClient", Path.Combine(appFolder, "package"), Path.Combine(appFolder, "persistent"), Path.Combine(appFolder, "cache"));

        var read = false;
        AssetBundleManager.Instance.Init(() => read = true);
        RunUntil(() => read);
        var updater = UpdateAssetBundleManager.Instance;
        updater.InitDepFileHelper(null);
        updater.DownloadDepAllUrl = baseUrl;

        string? failure = null;
        var checkedIn = false;
        updater.InitDepFile(() => checkedIn = true, path => failure = path);
        RunUntil(() => checkedIn || failure is not null);
        if (failure is not null)
        {
            output.WriteLine($"check failed: no version number from {baseUrl} (the cached one stays in {failure})");
            return 1;
        }
        output.WriteLine($"check: server {updater.DownloadVersionAll}, package {updater.InsideVersionAll}, cache {updater.CacheVersionAll}");

        var names = updater.DownloadDepAll?.infoMap.Values.Select(r => r.debugName!).ToList() ?? [];
        var done = false;
        string? gaveUp = null;
        var batch = updater.FillDownloadSourceData(new DownloadSourceModel { onComplete = () => done = true, onError = e => gaveUp = e }, names);
        output.WriteLine($"fetching {batch.download!.Count} of {names.Count} bundles");
        updater.BeginDownloadSource(batch);
        RunUntil(() => done || gaveUp is not null);
        output.WriteLine(gaveUp is null ? "fetched" : "gave up on " + gaveUp);
        EngineHost.Shutdown();
        return gaveUp is null ? 0 : 2;
    }

    private static void RunUntil(Func<bool> condition)
    {
        while (!condition())
        {
            EngineHost.RunFrame(FrameSeconds);
            Thread.Sleep(1);
        }
    }
}
