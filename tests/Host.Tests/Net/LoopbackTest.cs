using Engine;
using TestKit;
using UpdateServer;

namespace Host.Tests.Net;

/// <summary>A headless engine, app folders in a temporary folder, and the loopback server serving "served/".</summary>
public abstract class LoopbackTest : IDisposable
{
    protected LoopbackTest()
    {
        Root = Directory.CreateTempSubdirectory("halvic-net-").FullName;
        Served = Directory.CreateDirectory(Path.Combine(Root, "served")).FullName;
        Host = new HeadlessHost();
        AppFolders.Configure("HalvicTests", Path.Combine(Root, "package"), Path.Combine(Root, "persistent"), Path.Combine(Root, "cache"));
        Settings.Load([]);
        Server = UpdateServerHost.Start(Served);
    }

    protected string Root { get; }

    protected string Served { get; }

    protected HeadlessHost Host { get; private set; }

    /// <summary>A new process on the same folders: the engine and the managers start again, the files stay.</summary>
    protected void Reboot()
    {
        Host.Dispose();
        Host = new HeadlessHost();
        AppFolders.Configure("HalvicTests", Path.Combine(Root, "package"), Path.Combine(Root, "persistent"), Path.Combine(Root, "cache"));
    }

    protected UpdateServerHost Server { get; }

    protected string Url(string file) => Server.BaseUrl + "/" + file;

    /// <summary>Frames until the condition holds; the transfers run on other threads.</summary>
    protected void StepUntil(Func<bool> condition, string what) => Host.StepUntilReal(condition, TimeSpan.FromSeconds(20), what);

    protected static void UseSettings(params (string Key, string Value)[] values) =>
        Settings.Load(values.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value)));

    public virtual void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
        FileSystem.Current = new DiskFileSystem();
        Settings.Load([]);
        BaseRequest.Token = "";
        Directory.Delete(Root, recursive: true);
        GC.SuppressFinalize(this);
    }
}
