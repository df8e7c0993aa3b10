using System.Text;
using Engine;
using Host.Tests.TestSupport;
using LuaBinding;

namespace Host.Tests.Lua;

/// <summary>
/// The engine booted headless with a fresh Lua host. Modules and templates come from an in-memory bundle
/// that the module searcher and the template search reach through the asset seam.
/// </summary>
public sealed class LuaHostFixture : IDisposable
{
    private readonly Func<string, Type, Asset?> _load = BundleAssets.Load;
    private readonly Action<string, Type, Action<Asset?>> _loadAsync = BundleAssets.LoadAsync;
    private readonly Dictionary<string, Asset> _bundle = new(StringComparer.Ordinal);

    public LuaHostFixture(IReadOnlyDictionary<string, string?>? settings = null)
    {
        Harness = new HostHarness(settings: settings);
        BundleAssets.Load = (name, type) =>
        {
            Requested.Add(name);
            if (Exploding.Contains(name)) throw new IOException("the bundle of " + name + " is unreadable");
            return _bundle.TryGetValue(name, out var asset) && type.IsInstanceOfType(asset) ? asset : null;
        };
        BundleAssets.LoadAsync = (name, type, done) => Frame.AtNextFrame(() => done(BundleAssets.Load(name, type)));
    }

    public HostHarness Harness { get; }

    public TestKit.LogCapture Logs => Harness.Logs;

    /// <summary>The names the bundle was asked for, in order.</summary>
    public List<string> Requested { get; } = [];

    /// <summary>Names whose loading throws, as an unreadable bundle does.</summary>
    public HashSet<string> Exploding { get; } = [];

    public static LuaEnv Lua => LuaManager.LuaEnv;

    /// <summary>Stores a module as the bundles do: "name.lua.bytes", scrambled with the module key.</summary>
    public void AddModule(string name, string source) =>
        AddAsset(name + ".lua.bytes", new TextAsset(name + ".lua.bytes", EncryptHelper.ZMTEncrypt(Encoding.UTF8.GetBytes(source), EncryptHelper.DESKey)));

    public void AddPlainModule(string name, string source) => AddAsset(name + ".lua.bytes", new TextAsset(name + ".lua.bytes", source));

    public void AddAsset(string name, Asset asset) => _bundle[name] = asset;

    public void Step(int frames = 1) => Harness.Step(frames);

    public static object? Eval(string chunk) => Lua.DoString(chunk, "=test") is [var first, ..] ? first : null;

    public void Dispose()
    {
        Harness.Dispose();
        BundleAssets.Load = _load;
        BundleAssets.LoadAsync = _loadAsync;
    }
}
