using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>
/// The binding's C library (glue.c, built with the project): the functions Lua calls, which call the
/// managed host functions and raise their failures as Lua errors from C, where a long jump is safe.
/// It is handed Lua's functions from the Lua library KeraLua loaded, so it links against nothing.
/// </summary>
internal static unsafe class LuaGlue
{
    private const string Lib = "halvicglue";

    [StructLayout(LayoutKind.Sequential)]
    private struct Api
    {
        public IntPtr Error, Where, Concat, Rotate, RawGet, SetTop, PushValue, ToIntegerX, CallK, ToUserData, RawGetI;
        public IntPtr Member, Describe, Resolve, Search;
    }

    /// <summary>C functions to push as closures: a member (upvalue: its id), object accessors, host lookups, call batches.</summary>
    public static readonly IntPtr Member, Describe, Resolve, Search, Index, NewIndex, RunBatch;

    static LuaGlue()
    {
        var glue = Load(Lib);
        var lua = Load("lua54");
        var api = new Api
        {
            Error = NativeLibrary.GetExport(lua, "lua_error"),
            Where = NativeLibrary.GetExport(lua, "luaL_where"),
            Concat = NativeLibrary.GetExport(lua, "lua_concat"),
            Rotate = NativeLibrary.GetExport(lua, "lua_rotate"),
            RawGet = NativeLibrary.GetExport(lua, "lua_rawget"),
            SetTop = NativeLibrary.GetExport(lua, "lua_settop"),
            PushValue = NativeLibrary.GetExport(lua, "lua_pushvalue"),
            ToIntegerX = NativeLibrary.GetExport(lua, "lua_tointegerx"),
            CallK = NativeLibrary.GetExport(lua, "lua_callk"),
            ToUserData = NativeLibrary.GetExport(lua, "lua_touserdata"),
            RawGetI = NativeLibrary.GetExport(lua, "lua_rawgeti"),
            Member = Runtime.HostFunctions.MemberPtr,
            Describe = Runtime.HostFunctions.DescribePtr,
            Resolve = Runtime.HostFunctions.ResolvePtr,
            Search = Runtime.HostFunctions.SearchPtr,
        };
        ((delegate* unmanaged[Cdecl]<Api*, void>)NativeLibrary.GetExport(glue, "glue_init"))(&api);
        Member = NativeLibrary.GetExport(glue, "glue_member");
        Describe = NativeLibrary.GetExport(glue, "glue_describe");
        Resolve = NativeLibrary.GetExport(glue, "glue_resolve");
        Search = NativeLibrary.GetExport(glue, "glue_search");
        Index = NativeLibrary.GetExport(glue, "glue_index");
        NewIndex = NativeLibrary.GetExport(glue, "glue_newindex");
        RunBatch = NativeLibrary.GetExport(glue, "glue_runbatch");
    }

    private static IntPtr Load(string name) =>
        NativeLibrary.TryLoad(name, typeof(LuaGlue).Assembly, null, out var handle)
            ? handle
            : throw new DllNotFoundException($"The Lua binding's native library '{name}' was not found beside {typeof(LuaGlue).Assembly.GetName().Name}.dll; rebuild the project (its C part needs a C compiler, cc).");
}
