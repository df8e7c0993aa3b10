using Engine;
using LuaBinding;

/// <summary>
/// A request whose hooks are a Lua instance's: it binds the latest bridged module when it is created and
/// forwards "Awake", "Start", "HandleRequest" (with the finished request, the only place a script sees
/// the result), "HandleEnd" and "OnDestroy" to the instance's functions of those names.
/// </summary>
[LuaExport]
public class LuaBaseRequest : BaseRequest, ILuaBridge
{
    private Action<LuaTable>? luaAwake;
    private Action<LuaTable>? luaStart;
    private Action<LuaTable, WebRequestOperation>? luaHandleRequest;
    private Action<LuaTable>? luaHandleEnd;
    private Action<LuaTable>? luaOnDestroy;

    public string LuaName { get; private set; } = string.Empty;

    /// <summary>The instance; keeps its value after <see cref="Dispose"/>, which releases it.</summary>
    public LuaTable? LuaObj { get; private set; }

    public Component? Mono { get; private set; }

    /// <summary>Drops the five functions and releases the instance.</summary>
    public virtual void Dispose()
    {
        luaAwake = luaStart = luaHandleEnd = luaOnDestroy = null;
        luaHandleRequest = null;
        LuaObj?.Dispose();
    }

    protected override void Awake()
    {
        base.Awake();
        var instance = LuaObj = LuaInstanceBinding.Create(this, out var luaName);
        LuaName = luaName;
        luaAwake = instance.Get<Action<LuaTable>>("Awake");
        luaStart = instance.Get<Action<LuaTable>>("Start");
        luaHandleRequest = instance.Get<Action<LuaTable, WebRequestOperation>>("HandleRequest");
        luaHandleEnd = instance.Get<Action<LuaTable>>("HandleEnd");
        luaOnDestroy = instance.Get<Action<LuaTable>>("OnDestroy");
        // Bound only once the lookups succeeded, so that a failed creation is never reported as bound.
        Mono = this;
        luaAwake?.Invoke(instance);
    }

    protected override void Start() => luaStart?.Invoke(LuaObj!);

    protected override void HandleRequest(WebRequestOperation request) => luaHandleRequest?.Invoke(LuaObj!, request);

    protected override void HandleEnd() => luaHandleEnd?.Invoke(LuaObj!);

    protected override void OnDestroy() => LuaInstanceBinding.Destroy(luaOnDestroy, LuaObj, () =>
    {
        Dispose();
        base.OnDestroy();
    });
}
