using System.Text;

namespace LuaBinding.Runtime;

/// <summary>
/// The binding's own Lua, kept as .lua files embedded in the assembly and loaded as text chunks:
/// Bootstrap.lua, the Lua half of the binding, compiled once per state, and SocketCore.lua, the Lua half
/// of <c>socket.core</c>.
/// </summary>
internal static class LuaChunks
{
    public const string BootstrapName = "=[binding]";

    public static readonly byte[] Bootstrap = Encoding.UTF8.GetBytes(Read("Bootstrap.lua"));

    /// <summary>The text of the embedded file <paramref name="fileName"/>.</summary>
    public static string Read(string fileName)
    {
        using var stream = typeof(LuaChunks).Assembly.GetManifestResourceStream("LuaBinding." + fileName)
            ?? throw new InvalidOperationException($"The binding's Lua file {fileName} is not embedded in {typeof(LuaChunks).Assembly.GetName().Name}.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
