using System.Diagnostics;
using UpdateServer;
using static Host.Tests.Update.BundleSet;

namespace Host.Tests.Update;

public sealed class KilledDownloadTests : HotUpdateTest
{
    [Fact]
    public void A_process_killed_mid_download_leaves_each_bundle_its_previous_or_its_new_checked_copy()
    {
        // The app holds checked copies of set 2; the server moves on to set 3.
        Boot();
        Check();
        Fetch("main.lua.bytes", "extra.lua.bytes");
        Write(Served, 3,
            new Bundle(Main, "return 'main 3'", Login), new Bundle(Login, "{\"v\":3}"), new Bundle(Shared, "return 'shared'"),
            new Bundle(Extra, "return 'extra 3'", Shared));
        Server.Faults.Arm(FullName(Login), Fault.Stall(afterBytes: 20));
        Host.Dispose();

        using (var child = StartFetch())
        {
            try
            {
                var until = DateTime.UtcNow.AddSeconds(20);
                while (Server.StalledCount == 0 && !child.HasExited && DateTime.UtcNow < until) Thread.Sleep(5);
                Assert.False(child.HasExited, "the update client ended early");
                Assert.Equal(1, Server.StalledCount);
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }

        Reboot();
        Boot();
        Server.Faults.Clear();
        Assert.Equal(3, Updater.CacheVersionAll);
        // The half-fetched batch is not used: "main" and "login" come from one set, never 3 beside 2.
        Assert.Contains((Load(Main), Load(Login)), new (string?, string?)[] { ("return 'main 1'", "{\"v\":1}"), ("return 'main 2'", "{\"v\":2}") });
        foreach (var file in Directory.GetFiles(CacheDir, "*.ab"))
        {
            var hash = HashUtil.Get(File.ReadAllBytes(file));
            Assert.Contains(hash, new[] { Served2, Served3() }.SelectMany(set => set.Values).Where(r => r.fullName == Path.GetFileName(file)).Select(r => r.hash));
        }

        Check();
        Server.ClearRequests();
        Fetch("main.lua.bytes", "extra.lua.bytes");
        // The bundle fetched before the kill waited beside its place and is taken without a new request.
        Assert.Equal(0, Server.GetCount(FullName(Main)));
        Assert.Equal("return 'main 3'", Load(Main));
        Assert.Equal("{\"v\":3}", Load(Login));
        Assert.Equal("return 'extra 3'", Load(Extra));
    }

    private Dictionary<string, Halvic.ABSystem.AssetBundleData> Served3()
    {
        var reader = new Halvic.ABSystem.AssetBundleDataReader();
        reader.Read(File.OpenRead(Path.Combine(Served, "dep.all")));
        return reader.infoMap;
    }

    /// <summary>The update client of the server tool, in a process of its own, on this test's app folder.</summary>
    private Process StartFetch()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "UpdateServer.dll"), "fetch", Server.BaseUrl, Root }) start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("The update client did not start.");
    }
}
