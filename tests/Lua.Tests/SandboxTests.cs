/*
 * Checks what scripts are kept from doing and what they can still use. One theory runs chunks that
 * reach for host types, files, processes or binary code and expects a LuaException from each;
 * another test makes sure that ordinary functions remain. The last test makes real bytecode in a
 * separate KeraLua state and offers it to the sandboxed state through require and through load.
 */
using System.Runtime.InteropServices;
using LuaBinding;

namespace Lua.Tests;

public class SandboxTests : LuaTest
{
    /// <summary>
    /// A removed function is nil, so calling it raises an error by itself. load only returns nil
    /// and a message, hence the assert around it. The '\\27' reaches Lua as the escape \27, the
    /// byte that opens a binary chunk.
    /// </summary>
    [Theory]
    [InlineData("return CS.Lua.Tests.Dog():GetType()")]
    [InlineData("return CS.System.Type")]
    [InlineData("return debug.getregistry()")]
    [InlineData("return debug.getupvalue(print, 1)")]
    [InlineData("return string.dump(function() end)")]
    [InlineData("return io.open('/etc/passwd')")]
    [InlineData("return os.execute('true')")]
    [InlineData("return os.remove('/tmp/x')")]
    [InlineData("return os.getenv('HOME')")]
    [InlineData("return os.exit()")]
    [InlineData("return package.loadlib('libc.so.6', 'system')")]
    [InlineData("return require('socket.unix')")]
    [InlineData("return require('lfs')")]
    [InlineData("return dofile('/etc/passwd')")]
    [InlineData("return loadfile('/etc/passwd')")]
    [InlineData("return assert(load('\\27Lua'))()")]
    [InlineData("return assert(load('\\27Lua', 'x', 'b'))()")]
    public void Escape_attempts_fail(string chunk) =>
        Assert.Throws<LuaException>(() => Lua.DoString(chunk, "escape"));

    [Fact]
    public void What_scripts_need_stays()
    {
        var r = Lua.DoString("return type(os.time()), type(os.clock()), type(os.date('%Y')), type(debug.traceback('x')), load('return 5')()", "ok");
        Assert.Equal(["number", "number", "string", "string", 5L], r);
    }

    [Fact]
    public void Precompiled_chunks_are_refused()
    {
        var bytecode = Bytecode("return 'compiled'");
        // Answers for the one name only and returns null for any other, which means not found.
        Lua.AddSearcher((ref string name) => name == "binary" ? bytecode : null);
        var e = Assert.Throws<LuaException>(() => Lua.DoString("return require 'binary'", "req"));
        Assert.Contains("binary chunk", e.Message);

        var holder = (LuaTable)Lua.DoString("return {}", "=h")[0]!;
        holder.Set("code", bytecode);
        // Mode 'b' asks for binary chunks outright, and even so load must refuse, with nil and a
        // message instead of an error.
        var f = (LuaFunction)Lua.DoString("return function(h) return load(h.code, 'b', 'b') end", "=f")[0]!;
        var r = f.Call(holder);
        Assert.Null(r[0]);
        Assert.Contains("binary chunk", (string)r[1]!);
    }

    /// <summary>Bytecode made in a separate raw state, since the sandbox removed string.dump.</summary>
    private static byte[] Bytecode(string source)
    {
        using var raw = new KeraLua.Lua(openLibs: false);
        // Leaves the compiled function on top of the stack, where Dump expects it, so this has to
        // come first.
        Assert.Equal(KeraLua.LuaStatus.OK, raw.LoadString(source));
        var output = new List<byte>();
        int Writer(IntPtr L, IntPtr p, UIntPtr size, IntPtr ud)
        {
            // Lua may deliver the bytecode in several pieces, and each buffer is only good during
            // the call, so the bytes are copied out and appended. Returning 0 tells Lua to go on.
            var chunk = new byte[(int)size];
            Marshal.Copy(p, chunk, 0, chunk.Length);
            output.AddRange(chunk);
            return 0;
        }
        KeraLua.LuaWriter writer = Writer;
        raw.Dump(writer, IntPtr.Zero, false);
        // Native code holds only a function pointer, which the garbage collector cannot see, so
        // the delegate has to be kept alive until Dump is done.
        GC.KeepAlive(writer);
        // 0x1B is the escape byte that starts Lua's binary signature, which proves that the test
        // works with real bytecode.
        Assert.Equal(0x1B, output[0]);
        return [.. output];
    }
}
