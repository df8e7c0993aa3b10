using LuaBinding.Marshalling;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding;

/// <summary>A handle to a Lua table. Reads and writes by key follow metatables and run protected.</summary>
public sealed class LuaTable : LuaHandle
{
    internal LuaTable(LuaEnv env, IntPtr L, int idx) : base(env, L, idx) { }

    /// <summary>
    /// Reads <c>t[key]</c> (through <c>__index</c>) as <typeparamref name="T"/>: numbers, bool, string,
    /// <see cref="LuaTable"/>, <see cref="LuaFunction"/>, any delegate type (made from a Lua function), host objects.
    /// A missing field gives the default; a value of another type throws <see cref="LuaConversionException"/>.
    /// </summary>
    public T? Get<T>(string key)
    {
        var L = Env.MainL;
        var top = Env.BeginCall(Env.GetFieldRef);
        try
        {
            lua_rawgeti(L, RegistryIndex, Reference);
            LuaMarshal.PushString(L, key);
            Env.FinishCall(top, 2, 1);
            try { return LuaMarshal.Read<T>(L, Env, -1); }
            catch (LuaArgumentError e)
            {
                throw new LuaConversionException($"The field '{key}' holds a Lua {e.Got}, which cannot be read as {e.Expected}.");
            }
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// Writes <c>t[key] = value</c> (through <c>__newindex</c>); keys and values are pushed as the host values
    /// they are (a key from <see cref="RawPairs"/> finds its field again), host objects keep their identity,
    /// null writes nil.
    /// </summary>
    public void Set(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var L = Env.MainL;
        var top = Env.BeginCall(Env.SetFieldRef);
        try
        {
            lua_rawgeti(L, RegistryIndex, Reference);
            LuaMarshal.PushObject(L, Env, key);
            LuaMarshal.PushObject(L, Env, value);
            Env.FinishCall(top, 3, 0);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// The table's own pairs, without its metatable, as a snapshot: the caller may set fields to nil while walking it.
    /// </summary>
    public IReadOnlyList<KeyValuePair<object, object?>> RawPairs()
    {
        var L = Env.MainL;
        var top = lua_gettop(L);
        var pairs = new List<KeyValuePair<object, object?>>();
        try
        {
            lua_checkstack(L, 4);
            lua_rawgeti(L, RegistryIndex, Reference);
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                var key = LuaMarshal.ToObject(L, Env, -2)!;
                pairs.Add(new(key, LuaMarshal.ToObject(L, Env, -1)));
                Pop(L, 1);
            }
        }
        finally { lua_settop(L, top); }
        return pairs;
    }

    /// <summary>Calls <c>t:name(args)</c> for an interface proxy, converting the first result.</summary>
    internal object? CallMethod(string name, object?[] args, Type returnType)
    {
        var L = Env.MainL;
        var top = Env.BeginCall(Env.CallMethodRef);
        try
        {
            lua_checkstack(L, args.Length + 2);
            lua_rawgeti(L, RegistryIndex, Reference);
            LuaMarshal.PushString(L, name);
            foreach (var a in args) LuaMarshal.PushObject(L, Env, a);
            var wanted = returnType == typeof(void) ? 0 : 1;
            Env.FinishCall(top, args.Length + 2, wanted);
            if (wanted == 0) return null;
            try { return LuaMarshal.FromStackOrDefault(L, Env, -1, returnType); }
            catch (LuaArgumentError e)
            {
                throw new LuaConversionException($"The Lua method '{name}' returned a {e.Got}, which cannot be read as {e.Expected}.");
            }
        }
        finally { lua_settop(L, top); }
    }
}
