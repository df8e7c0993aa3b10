using System.Text;

namespace LuaBinding.Marshalling;

/// <summary>
/// Short Lua strings are interned by Lua, so the same text usually comes back at the same address.
/// Keyed by address and checked byte for byte, a repeated string costs no allocation.
/// </summary>
internal sealed unsafe class StringCache
{
    private const int Size = 1024;
    private const int MaxLength = 64;

    private struct Entry
    {
        public nint Address;
        public byte[] Bytes;
        public string Value;
    }

    private readonly Entry[] _entries = new Entry[Size];

    public string Get(byte* p, int length)
    {
        if (length == 0) return string.Empty;
        var bytes = new ReadOnlySpan<byte>(p, length);
        if (length > MaxLength) return Encoding.UTF8.GetString(bytes);
        ref var e = ref _entries[(int)(((nuint)p >> 4) ^ (nuint)length) & (Size - 1)];
        if (e.Address == (nint)p && e.Bytes.AsSpan().SequenceEqual(bytes)) return e.Value;
        var value = Encoding.UTF8.GetString(bytes);
        e.Address = (nint)p;
        e.Bytes = bytes.ToArray();
        e.Value = value;
        return value;
    }
}
