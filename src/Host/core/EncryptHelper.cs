using System.Security.Cryptography;
using System.Text;
using Engine;
using LuaBinding;

/// <summary>
/// Text ciphers and the module scrambler. The keys come from settings (the build's configuration);
/// persistent files and scrambled modules can be read only with the values that produced them.
/// These keys ship with the app, so they obscure data, they do not protect it: ECB mode, single DES
/// with a fixed vector, no integrity check. Never log them.
/// </summary>
[LuaExport]
public static class EncryptHelper
{
    [LuaHidden]
    public const string AESKeySetting = "Crypto:AESKey";
    [LuaHidden]
    public const string DESKeySetting = "Crypto:DESKey";
    [LuaHidden]
    public const string DESIVsSetting = "Crypto:DESIVs";

    public static string AESKey => Settings.Section<CryptoSettings>().AESKey;

    /// <summary>The DES key of persistent files, and the scrambling key of Lua modules.</summary>
    public static string DESKey => Settings.Section<CryptoSettings>().DESKey;

    public static string DESIVs => Settings.Section<CryptoSettings>().DESIVs;

    public static string AESEncrypt(string content, string key)
    {
        ArgumentNullException.ThrowIfNull(content);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(content), PaddingMode.PKCS7));
    }

    /// <summary>The plain text, or null for a null or empty <paramref name="content"/>.</summary>
    public static string? AESDecrypt(string? content, string key)
    {
        if (string.IsNullOrEmpty(content)) return null;
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(content), PaddingMode.PKCS7));
    }

    public static string DESEncrypt(string content, string key, string ivs)
    {
        ArgumentNullException.ThrowIfNull(content);
        using var des = CreateDes(key);
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(content), Encoding.UTF8.GetBytes(ivs), PaddingMode.PKCS7));
    }

    public static string DESDecrypt(string content, string key, string ivs)
    {
        ArgumentNullException.ThrowIfNull(content);
        using var des = CreateDes(key);
        return Encoding.UTF8.GetString(des.DecryptCbc(Convert.FromBase64String(content), Encoding.UTF8.GetBytes(ivs), PaddingMode.PKCS7));
    }

    private static DES CreateDes(string key)
    {
        var des = DES.Create();
        try
        {
            des.Key = Encoding.UTF8.GetBytes(key);
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }

    public static byte[] ZMTEncrypt(byte[] contentBytes, string key) => Scramble(contentBytes, key);

    public static byte[] ZMTDecrypt(byte[] contentBytes, string key) => Scramble(contentBytes, key);

    /// <summary>Repeating-key XOR into a new array; applying it twice gives the input back.</summary>
    private static byte[] Scramble(byte[] content, string key)
    {
        ArgumentNullException.ThrowIfNull(content);
        var k = Encoding.UTF8.GetBytes(key);
        if (content.Length > 0 && k.Length == 0) throw new ArgumentException("The scrambling key is empty.", nameof(key));
        var result = new byte[content.Length];
        for (var i = 0; i < content.Length; i++) result[i] = (byte)(content[i] ^ k[i % k.Length]);
        return result;
    }
}
