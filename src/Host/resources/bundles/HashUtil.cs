using System.Security.Cryptography;
using System.Text;
using LuaBinding;

namespace Halvic.ABSystem
{
    /// <summary>SHA-1 digests as 40 lower-case hexadecimal digits; names hashed bundles and cached files.</summary>
    [LuaExport]
    public static class HashUtil
    {
        public static string Get(string text) => ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

        public static string Get(byte[] bytes) => ToHexString(SHA1.HashData(bytes));

        /// <summary>The digest of the stream's remaining bytes; the stream is closed.</summary>
        public static string Get(Stream stream)
        {
            using (stream) return ToHexString(SHA1.HashData(stream));
        }

        /// <summary>Two lower-case hexadecimal digits a byte; "" for null.</summary>
        public static string ToHexString(byte[]? bytes) => bytes is null ? "" : Convert.ToHexStringLower(bytes);
    }
}

/// <summary>The same digests for code outside the bundle namespace.</summary>
[LuaExport]
public static class HashUtil
{
    public static string Get(string text) => Halvic.ABSystem.HashUtil.Get(text);

    public static string Get(byte[] bytes) => Halvic.ABSystem.HashUtil.Get(bytes);

    public static string Get(Stream stream) => Halvic.ABSystem.HashUtil.Get(stream);

    public static string ToHexString(byte[]? bytes) => Halvic.ABSystem.HashUtil.ToHexString(bytes);
}
