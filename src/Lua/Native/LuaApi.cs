/*
 * Declares direct P/Invoke bindings to the Lua 5.4 C API, with matching constants and a few
 * managed helpers over them. Every native function takes a raw state pointer, and the value stack
 * behind it is the only thing the calls share: one call pushes, later calls read by index, and the
 * caller pops. Positive indices count from the bottom, negative ones from the top, so a push or
 * pop changes what a negative index means. Nothing here checks indices or free stack space, so
 * callers must do both.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>
/// The few Lua C functions the marshalling hot path calls on the raw state of the calling thread
/// (a callback may run on a coroutine). Set-up and loading go through KeraLua's <c>Lua</c> object.
/// Functions that never allocate nor run Lua code skip the GC transition.
/// </summary>
internal static unsafe class LuaApi
{
    /// <summary>
    /// Must be the same native library that KeraLua loads, since both work on the same states.
    /// </summary>
    private const string Lib = "lua54";

    public const int RegistryIndex = -1001000;
    /// <summary>
    /// Registry slot of the globals table: lua_rawgeti(L, RegistryIndex, RidxGlobals) pushes it.
    /// </summary>
    public const int RidxGlobals = 2;
    /// <summary>
    /// As nresults of lua_pcallk this keeps every result; any other count pads with nil or
    /// truncates.
    /// </summary>
    public const int MultRet = -1;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    /// <summary>
    /// Upvalues sit just below the registry index and count from 1, so UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    /// <summary>
    /// Without the transition the thread holds up the garbage collector during the call, so the
    /// attribute fits only short functions that never re-enter managed code.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);

    /// <summary>Runs no Lua code: the binding never marks slots to-be-closed, so there is nothing for it to close.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_settop(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int idx);

    /// <summary>
    /// Also accepts floats with an integral value and numeric strings: 3.0 and "3" give 3, while
    /// 3.5 gives 0 with isnum set to 0. Check lua_type first where a string must stay a string.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);

    /// <summary>
    /// Tests the subtype, not the value: 1 for 3, 0 for 3.0.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr L, int idx);

    /// <summary>
    /// Only nil, false and an empty index give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_touserdata(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_topointer(IntPtr L, int idx);

    /// <summary>Only called on values already known to be strings (a number would be converted in place).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr L, int idx);

    /// <summary>
    /// Like the other pushes, this does not grow the stack; beyond MinStack slots, call
    /// lua_checkstack first.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);

    /// <summary>
    /// Copies the bytes, so the buffer need only live through the call.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr L, int idx, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_copy(IntPtr L, int fromidx, int toidx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);

    /// <summary>
    /// Replaces the key on top with its value, ignoring metamethods.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_rawget(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(IntPtr L, int idx, long n);

    /// <summary>
    /// Pops key and value; the table index is resolved before that, so a table just beneath them is
    /// -3.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr L, int narr, int nrec);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(IntPtr L, int idx);

    /// <summary>
    /// Start with a nil key on top. Each step swaps the key for the next key and value, and returns
    /// 0 with nothing pushed at the end. Pop only the value to continue.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(IntPtr L, int idx);

    /// <summary>Keeps the GC transition: growing the stack allocates, and the scripts' allocator is managed code.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr L, int n);

    /// <summary>Free slots Lua guarantees above the top at the base level and to every C function (LUA_MINSTACK).</summary>
    public const int MinStack = 20;

    /// <summary>
    /// Pops the function and its arguments. Returns 0 with the results pushed, or an error status
    /// with a single error value.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_gethook(IntPtr L);

    /// <summary>
    /// Pops the top value and stores it in table t under the returned key, keeping it alive until
    /// luaL_unref frees that key for reuse.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(IntPtr L, int t);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(IntPtr L, int t, int r);

    /// <summary>
    /// A negative top index keeps everything up to that slot: n = 1 gives -2, dropping one value,
    /// and n = 0 gives -1, changing nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>Removes the value at <paramref name="idx"/>, shifting the ones above it down.</summary>
    public static void Remove(IntPtr L, int idx)
    {
        // Moves the value to the top: a, b, c with idx 1 becomes b, c, a, and the next call drops
        // a. A pseudo-index such as RegistryIndex is not valid here.
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    /// <summary>
    /// Light and full userdata share one name, as in Lua itself.
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "unknown",
    };
}
