using System.Collections.Concurrent;
using System.Text;
using Engine;
using LuaBinding.Exports;
using LuaBinding.Marshalling;
using LuaBinding.Objects;
using LuaBinding.Runtime;
using LuaBinding.Socket;
using LuaBinding.Native;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>
/// One Lua 5.4 state with the standard libraries minus what lets a script leave the sandbox, the <c>CS</c>
/// table of exported types, and <c>socket.core</c> preloaded. Several can live at once; a dropped one keeps
/// serving whatever is still bound to it until <see cref="Dispose"/> closes it. Main thread only.
/// </summary>
public sealed unsafe class LuaEnv : IDisposable
{
    private const int PruneBudget = 256;
    private const int CoroutineHookCount = 1 << 16;
    private const int StatusMemoryError = 4;

    private static readonly object s_lock = new();
    private static LuaEnv?[] s_envs = new LuaEnv?[16];
    private static int s_envCount;

    private readonly KeraLua.Lua _lua;
    private readonly ConcurrentQueue<int> _released = new();
    private int _handles;
    private readonly Dictionary<Type, int> _metatables = [];
    private readonly Dictionary<ExportedType, int> _classTables = [];
    private readonly List<LuaSearcher> _searchers = [];
    private readonly int _handlerRef, _proxiesRef, _typeTablesRef, _missesRef, _instanceRef, _opaqueRef, _classRef, _addSearcherRef;

    /// <param name="limits">How long a call may run and how much memory the scripts may hold; <see cref="LuaLimits.Default"/> when absent.</param>
    /// <summary>
    /// Takes, on the calling thread, the first costs that the first environment and the first class a script
    /// reaches would otherwise pay on the main thread: loading the Lua library and the binding's C glue, and
    /// describing a class by reflection (that of the binding's tables, described and dropped). For a program
    /// that wants them done ahead; a library that cannot be loaded fails here as it would there.
    /// </summary>
    public static void Prepare()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(LuaGlue).TypeHandle);
        _ = LuaExports.DescribePrivate(typeof(LuaTable));
    }

    public LuaEnv(LuaLimits? limits = null)
    {
        Limits = limits ?? LuaLimits.Default;
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        // The state is closed by Dispose on the main thread, never by a finalizer.
        GC.SuppressFinalize(_lua);
        MainL = _lua.Handle;
        Memory = new LuaMemory(MainL, Limits.MemoryBytes,
            ((long)_lua.GarbageCollector(KeraLua.LuaGC.Count, 0) << 10) + _lua.GarbageCollector(KeraLua.LuaGC.Countb, 0));
        Objects = new ObjectStore();
        EngineObject.Died += Objects.Died;
        Strings = new StringCache();
        Callbacks = new CallbackCache(this);
        lock (s_lock)
        {
            if (s_envCount == s_envs.Length)
            {
                var grown = s_envs;
                Array.Resize(ref grown, grown.Length * 2);
                Volatile.Write(ref s_envs, grown);
            }
            Id = s_envCount;
            s_envs[s_envCount++] = this;
        }

        if (_lua.LoadBuffer(LuaChunks.Bootstrap, LuaChunks.BootstrapName, "t") != KeraLua.LuaStatus.OK)
            throw new LuaException(_lua.ToString(-1), "");
        if (_lua.PCall(0, 1, 0) != KeraLua.LuaStatus.OK) throw new LuaException(_lua.ToString(-1), "");
        var bootstrap = lua_gettop(MainL);
        int Field(string name)
        {
            _lua.GetField(bootstrap, name);
            return luaL_ref(MainL, RegistryIndex);
        }
        _handlerRef = Field("handler");
        GetFieldRef = Field("getfield");
        SetFieldRef = Field("setfield");
        CallMethodRef = Field("callmethod");
        _missesRef = Field("misses");
        _instanceRef = Field("instance");
        _opaqueRef = Field("opaque");
        _classRef = Field("class");
        _addSearcherRef = Field("addsearcher");
        var namespaceRef = Field("namespace");
        var sandboxRef = Field("sandbox");
        var preloadRef = Field("preload");
        var watchdogRef = Field("watchdog");
        lua_settop(MainL, 0);

        var top = BeginCall(watchdogRef);
        PushClosure(MainL, Runtime.Watchdog.CheckPtr, Id);
        lua_pushinteger(MainL, CoroutineHookCount);
        LuaMarshal.PushString(MainL, $"the call into Lua ran longer than {Limits.CallTime.TotalSeconds:0.###} s and was stopped");
        FinishCallUnwatched(top, 3, 0);
        Watchdog = new Runtime.Watchdog(MainL, lua_gethook(MainL), Limits.CallTime);

        _proxiesRef = NewTable(weakValues: true);
        _typeTablesRef = NewTable(weakValues: false);

        top = BeginCall(sandboxRef);
        FinishCall(top, 0, 0);

        top = BeginCall(namespaceRef);
        PushClosure(MainL, LuaGlue.Resolve, Id);
        LuaMarshal.PushString(MainL, "");
        FinishCall(top, 2, 1);
        lua_rawgeti(MainL, RegistryIndex, RidxGlobals);
        LuaMarshal.PushString(MainL, "CS");
        lua_pushvalue(MainL, -3);
        lua_rawset(MainL, -3);
        lua_settop(MainL, top);

        top = BeginCall(preloadRef);
        LuaMarshal.PushString(MainL, SocketCore.ModuleName);
        LuaMarshal.PushString(MainL, SocketCore.Source);
        PushClassTable(MainL, SocketCore.Exported);
        lua_pushnumber(MainL, Limits.CallTime.TotalSeconds);
        FinishCall(top, 4, 0);
        lua_settop(MainL, top);

        foreach (var r in new[] { namespaceRef, sandboxRef, preloadRef, watchdogRef }) luaL_unref(MainL, RegistryIndex, r);
    }

    internal int Id { get; }

    /// <summary>The main thread's state; every host-to-Lua call runs on it.</summary>
    internal IntPtr MainL { get; }

    internal ObjectStore Objects { get; }

    internal StringCache Strings { get; }

    internal CallbackCache Callbacks { get; }

    internal LuaMemory Memory { get; }

    internal Runtime.Watchdog Watchdog { get; private set; } = null!;

    public LuaLimits Limits { get; }

    /// <summary>Bytes the state's heap holds now.</summary>
    public long MemoryInUse => Memory.Used;

    internal int GetFieldRef { get; }

    internal int SetFieldRef { get; }

    internal int CallMethodRef { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Number of host objects the state currently holds proxies for (identity-tracked ones).</summary>
    public int HostObjectCount => Objects.Count;

    internal static LuaEnv FromId(int id) =>
        FromIdOrNull(id) ?? throw new ObjectDisposedException(nameof(LuaEnv), "The Lua state has been closed.");

    internal static LuaEnv? FromIdOrNull(int id)
    {
        var envs = Volatile.Read(ref s_envs);
        return (uint)id < (uint)envs.Length ? envs[id] : null;
    }

    /// <summary>
    /// Compiles <paramref name="chunk"/> as text (never bytecode) and runs it. With <paramref name="env"/> the
    /// chunk sees that table as its globals. Results come back as host values; a Lua error as <see cref="LuaException"/>.
    /// The chunk name is used as given (prefix it with '@' or '=' for Lua's own display rules).
    /// </summary>
    public object?[] DoString(string chunk, string chunkName, LuaTable? env = null)
    {
        ThrowIfDisposed();
        var L = MainL;
        var top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 4);
            lua_rawgeti(L, RegistryIndex, _handlerRef);
            if (_lua.LoadBuffer(Encoding.UTF8.GetBytes(chunk), chunkName, "t") != KeraLua.LuaStatus.OK)
                throw ErrorAt(L, -1, 0);
            if (env is not null)
            {
                env.PushOnto(L, this);
                _lua.SetUpValue(-2, 1);
            }
            var status = ProtectedCall(0, MultRet, top + 1);
            if (status != 0) throw ErrorAt(L, -1, status);
            var n = lua_gettop(L) - top - 1;
            var results = new object?[n];
            for (var i = 0; i < n; i++) results[i] = LuaMarshal.ToObject(L, this, top + 2 + i);
            return results;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>A full garbage collection of the state.</summary>
    public void FullGc()
    {
        ThrowIfDisposed();
        _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    /// <summary>
    /// One step of the incremental collection, about <paramref name="kilobytes"/> KiB of work; true when the
    /// step ended a cycle.
    /// </summary>
    public bool GcStep(int kilobytes)
    {
        ThrowIfDisposed();
        return _lua.GarbageCollector(KeraLua.LuaGC.Step, kilobytes) != 0;
    }

    /// <summary>
    /// The periodic clean-up, on the main thread: releases the references that collected handles queued,
    /// and checks part of the object store for destroyed engine objects.
    /// </summary>
    public void Tick()
    {
        ThrowIfDisposed();
        while (_released.TryDequeue(out var r)) luaL_unref(MainL, RegistryIndex, r);
        Objects.PruneDestroyed(PruneBudget);
        Callbacks.Prune();
    }

    /// <summary>Adds a module searcher after the built-in preload searcher (and after earlier host searchers).</summary>
    public void AddSearcher(LuaSearcher searcher)
    {
        ArgumentNullException.ThrowIfNull(searcher);
        ThrowIfDisposed();
        _searchers.Add(searcher);
        var top = BeginCall(_addSearcherRef);
        lua_pushinteger(MainL, Id);
        lua_pushinteger(MainL, _searchers.Count - 1);
        lua_pushcclosure(MainL, LuaGlue.Search, 2);
        FinishCall(top, 1, 0);
        lua_settop(MainL, top);
    }

    /// <summary>Closes the state. Handles to it stop working; their queued references are dropped.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        EngineObject.Died -= Objects.Died;
        Watchdog.Dispose();
        _lua.Close();
        Memory.Dispose();
        lock (s_lock) s_envs[Id] = null;
    }

    // ---- protected calls

    /// <summary>Pushes the traceback handler and the function; returns the top to restore.</summary>
    internal int BeginCall(int fnRef)
    {
        var top = BeginHandler(0);
        lua_rawgeti(MainL, RegistryIndex, fnRef);
        return top;
    }

    /// <summary>Pushes the traceback handler, with room for the function and <paramref name="extraSlots"/> more; returns the top to restore.</summary>
    internal int BeginHandler(int extraSlots)
    {
        ThrowIfDisposed();
        var L = MainL;
        var top = lua_gettop(L);
        // Most calls start low on the stack, where Lua guarantees the room; only deeper ones ask for it.
        if (top + 8 + extraSlots > MinStack && lua_checkstack(L, 8 + extraSlots) == 0)
            throw new LuaException($"the Lua stack has no room for {extraSlots} more values", "");
        lua_rawgeti(L, RegistryIndex, _handlerRef);
        return top;
    }

    /// <summary>Runs the call prepared by <see cref="BeginCall"/> under pcall; a Lua error is thrown as <see cref="LuaException"/>.</summary>
    internal void FinishCall(int top, int nargs, int nresults)
    {
        if (TryFinishCall(top, nargs, nresults) is { } e) throw e;
    }

    /// <summary>Like <see cref="FinishCall"/>, but a Lua error is given back (with the stack back at <paramref name="top"/>).</summary>
    internal LuaException? TryFinishCall(int top, int nargs, int nresults)
    {
        var status = ProtectedCall(nargs, nresults, top + 1);
        if (status == 0)
        {
            StackBalance.LuaReturned(MainL, top, nresults);
            return null;
        }
        var e = ErrorAt(MainL, -1, status);
        lua_settop(MainL, top);
        return e;
    }

    /// <summary>The set-up call that installs the watchdog, made before there is one.</summary>
    private void FinishCallUnwatched(int top, int nargs, int nresults)
    {
        if (lua_pcallk(MainL, nargs, nresults, top + 1, IntPtr.Zero, IntPtr.Zero) == 0) return;
        throw ErrorAt(MainL, -1, 0);
    }

    /// <summary>Every host-to-Lua call: watched by the watchdog, and the one place scripts' allocations may be refused.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int ProtectedCall(int nargs, int nresults, int handler)
    {
        Watchdog.Enter();
        var wasRunning = Memory.SetLuaRunning(1);
        var status = lua_pcallk(MainL, nargs, nresults, handler, IntPtr.Zero, IntPtr.Zero);
        Memory.SetLuaRunning(wasRunning);
        Watchdog.Leave();
        return status;
    }

    private LuaException ErrorAt(IntPtr L, int idx, int status)
    {
        if (status == StatusMemoryError && Memory.TakeRefused())
            return new LuaException($"the scripts passed the Lua memory ceiling of {Memory.Ceiling >> 20} MiB", "");
        idx = LuaMarshal.AbsIndex(L, idx);
        switch (lua_type(L, idx))
        {
            case TTable:
                lua_rawgeti(L, idx, 1);
                lua_rawgeti(L, idx, 2);
                var message = lua_type(L, -2) == TString ? LuaMarshal.RawString(L, this, -2) : "(no message)";
                var traceback = lua_type(L, -1) == TString ? LuaMarshal.RawString(L, this, -1).TrimStart('\n') : "";
                return new LuaException(message, traceback);
            case TString:
                return new LuaException(LuaMarshal.RawString(L, this, idx), "");
            default:
                return new LuaException($"(error object is a {TypeName(lua_type(L, idx))} value)", "");
        }
    }

    // ---- host objects and exported types

    /// <summary>Pushes the one proxy of <paramref name="o"/> (made on first push; reused while Lua holds it).</summary>
    internal void PushHostObject(IntPtr L, object o)
    {
        lua_rawgeti(L, RegistryIndex, _proxiesRef);
        if (Objects.TryGetSlot(o, out var slot))
        {
            if (lua_rawgeti(L, -1, slot) == TUserData)
            {
                lua_copy(L, -1, -2);
                lua_settop(L, -2);
                return;
            }
            lua_settop(L, -2);
        }
        var mt = MetatableFor(o.GetType());
        var ud = lua_newuserdatauv(L, sizeof(int), 0);
        slot = Objects.Add(o);
        *(int*)ud = slot;
        lua_rawgeti(L, RegistryIndex, mt);
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, slot);
        lua_copy(L, -1, -2);
        lua_settop(L, -2);
    }

    /// <summary>A registered type becomes its class table (so it can be passed back as a Type); others are plain objects.</summary>
    internal void PushType(IntPtr L, Type t)
    {
        if (LuaExports.Find(t) is { } exported) PushClassTable(L, exported);
        else PushHostObject(L, t);
    }

    internal void PushClassTable(IntPtr L, ExportedType exported)
    {
        if (!_classTables.TryGetValue(exported, out var r))
        {
            var basis = lua_gettop(MainL);
            PushAccessors(exported.StaticMethodGroups, exported.StaticGetterGroups, exported.StaticSetterGroups,
                exported.LuaName, isClass: true);
            var top = BeginCall(_classRef);
            lua_pushvalue(MainL, basis + 1);
            lua_pushvalue(MainL, basis + 2);
            LuaMarshal.PushString(MainL, exported.LuaName);
            if (exported.ConstructorGroup is { } ctor) PushMember(MainL, ctor);
            else lua_pushnil(MainL);
            FinishCall(top, 4, 1);
            if (exported.Id >= 0)
            {
                lua_rawgeti(MainL, RegistryIndex, _typeTablesRef);
                lua_pushvalue(MainL, -2);
                lua_pushinteger(MainL, exported.Id);
                lua_rawset(MainL, -3);
                lua_settop(MainL, -2);
            }
            r = luaL_ref(MainL, RegistryIndex);
            lua_settop(MainL, basis);
            _classTables[exported] = r;
        }
        lua_rawgeti(L, RegistryIndex, r);
    }

    /// <summary>The exported type whose class table is at <paramref name="idx"/>, or null for any other table.</summary>
    internal ExportedType? ExportedTypeOf(IntPtr L, int idx)
    {
        idx = LuaMarshal.AbsIndex(L, idx);
        lua_rawgeti(L, RegistryIndex, _typeTablesRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        var id = lua_type(L, -1) == TNumber ? (int)lua_tointegerx(L, -1, null) : -1;
        lua_settop(L, -3);
        return id < 0 ? null : LuaExports.ById(id);
    }

    internal LuaSearcher Searcher(int index) => _searchers[index];

    /// <summary>
    /// Whether the host can still reach the state: a call into it is running, or a handle to one of its values
    /// (a table, a function, a delegate or proxy made from one) is not yet released or collected.
    /// </summary>
    public bool IsInUse => !IsDisposed && (Watchdog.InCall || Volatile.Read(ref _handles) > 0);

    internal void HandleMade() => Interlocked.Increment(ref _handles);

    // Also from finalizers, on their own thread.
    internal void HandleGone() => Interlocked.Decrement(ref _handles);

    internal void QueueRelease(int reference)
    {
        if (!IsDisposed) _released.Enqueue(reference);
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    private int MetatableFor(Type runtimeType)
    {
        if (_metatables.TryGetValue(runtimeType, out var r)) return r;
        var view = LuaExports.ViewOf(runtimeType);
        var L = MainL;
        var basis = lua_gettop(L);
        int top, nargs;
        if (view is null)
        {
            top = BeginCall(_opaqueRef);
            LuaMarshal.PushString(L, runtimeType.Name);
            nargs = 4;
        }
        else
        {
            PushAccessors(view.Methods, view.Getters, view.Setters, view.Name, isClass: false);
            top = BeginCall(_instanceRef);
            lua_pushvalue(L, basis + 1);
            lua_pushvalue(L, basis + 2);
            LuaMarshal.PushString(L, view.Name);
            nargs = 6;
        }
        PushClosure(L, HostFunctions.GcPtr, Id);
        PushClosure(L, HostFunctions.EqPtr, Id);
        PushClosure(L, LuaGlue.Describe, Id);
        FinishCall(top, nargs, 1);
        r = luaL_ref(L, RegistryIndex);
        lua_settop(L, basis);
        _metatables[runtimeType] = r;
        return r;
    }

    /// <summary>
    /// Pushes __index and __newindex for a type's members, both in C: methods and getters are found in one
    /// table and setters in another, and what those lack goes to Lua (a class table's nested classes, the errors).
    /// </summary>
    private void PushAccessors(Dictionary<string, MemberGroup> methods, Dictionary<string, MemberGroup> getters,
        Dictionary<string, MemberGroup> setters, string typeName, bool isClass)
    {
        var L = MainL;
        var basis = lua_gettop(L);
        // name -> method closure, or a getter's member id for the glue to call it at once; a method wins a shared name.
        lua_createtable(L, 0, methods.Count + getters.Count);
        foreach (var (name, g) in getters)
        {
            LuaMarshal.PushString(L, name);
            lua_pushinteger(L, MemberId(g));
            lua_rawset(L, -3);
        }
        foreach (var (name, g) in methods)
        {
            LuaMarshal.PushString(L, name);
            PushMember(L, g);
            lua_rawset(L, -3);
        }
        lua_createtable(L, 0, setters.Count);
        foreach (var (name, g) in setters)
        {
            LuaMarshal.PushString(L, name);
            lua_pushinteger(L, MemberId(g));
            lua_rawset(L, -3);
        }
        var top = BeginCall(_missesRef);
        lua_pushvalue(L, basis + 1);
        LuaMarshal.PushString(L, typeName);
        lua_pushboolean(L, isClass ? 1 : 0);
        FinishCall(top, 3, 2);
        var misses = top + 2;
        lua_pushvalue(L, basis + 1);
        lua_pushvalue(L, misses);
        lua_pushcclosure(L, LuaGlue.Index, 2);
        lua_copy(L, -1, basis + 1);
        lua_pushvalue(L, basis + 2);
        lua_pushvalue(L, misses + 1);
        lua_pushcclosure(L, LuaGlue.NewIndex, 2);
        lua_copy(L, -1, basis + 2);
        lua_settop(L, basis + 2);
    }

    private void PushMember(IntPtr L, MemberGroup g)
    {
        lua_pushinteger(L, MemberId(g));
        lua_pushcclosure(L, LuaGlue.Member, 1);
    }

    /// <summary>What the glue passes back to the host: this environment's id and the group's.</summary>
    private long MemberId(MemberGroup g) => ((long)Id << 32) | (uint)g.Id;

    private static void PushClosure(IntPtr L, IntPtr fn, int envId)
    {
        lua_pushinteger(L, envId);
        lua_pushcclosure(L, fn, 1);
    }

    private int NewTable(bool weakValues)
    {
        lua_createtable(MainL, 0, 0);
        if (weakValues)
        {
            lua_createtable(MainL, 0, 1);
            LuaMarshal.PushString(MainL, "__mode");
            LuaMarshal.PushString(MainL, "v");
            lua_rawset(MainL, -3);
            lua_setmetatable(MainL, -2);
        }
        return luaL_ref(MainL, RegistryIndex);
    }
}
