/*
 * Checks EncryptHelper's AES, DES and XOR scrambling against fixed results, and that bad input
 * throws. The cipher texts come from another implementation, so a change of mode, padding or text
 * encoding that still round-trips with itself is caught. Keys are either passed in or read from
 * Settings, which is shared state that Dispose resets after each test.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Host.Tests.Core;

public sealed class EncryptHelperTests : IDisposable
{
    // Fixtures made with the openssl command line, not with this code:
    //   printf '%s' TEXT | openssl enc -aes-128-ecb -K 4b763772516d3258704c39745763345a -base64 -A
    //   printf '%s' TEXT | openssl enc -des-cbc -K 486e335262385471 -iv 5a63354d77315965 -provider legacy -provider default -base64 -A
    // (the hex keys are the ASCII texts "Kv6lVe7HqC2hYn0D", "Hn3Rb8Tq" and "Zc5Mw1Ye").
    private const string AesKey = "Kv6lVe7HqC2hYn0D";
    private const string DesKey = "Hn3Rb8Tq";
    private const string DesIv = "Zc5Mw1Ye";

    /// <summary>
    /// Loading an empty set brings the default keys back, so the key overridden in one test does
    /// not reach the next.
    /// </summary>
    public void Dispose() => Settings.Load(new Dictionary<string, string?>());

    /// <summary>
    /// Padding is added even when the text fills its last block: the empty text becomes one block
    /// of 16 bytes and the 16-character text becomes two. The Chinese text is 15 bytes in UTF-8 and
    /// fits in one.
    /// </summary>
    [Theory]
    [InlineData("", "8W5CtKCArUIx3Sy8LWp6cw==")]
    [InlineData("hello world", "HKr8a/2u43LVvnTWS5TomQ==")]
    [InlineData("0123456789abcdef", "cEAmiSb+K1cXbmNcQUQc4wSzGfXpsE5OAz0sdJ6uqpB=")]
    [InlineData("你好，世界", "U81CxvD8QY7W1a51NxupMg==")]
    public void Aes_matches_openssl(string plain, string cipher)
    {
        Assert.Equal(cipher, EncryptHelper.AESEncrypt(plain, AesKey));
        Assert.Equal(plain, EncryptHelper.AESDecrypt(cipher, AesKey));
    }

    [Theory]
    [InlineData("", "yANCmLFHxwQ=")]
    [InlineData("hello world", "NbPsBceHZRiGnPaoLEh8tw==")]
    [InlineData("你好，世界", "FE3xefB8iNyFvbl4KF0Q+g==")]
    public void Des_matches_openssl(string plain, string cipher)
    {
        Assert.Equal(cipher, EncryptHelper.DESEncrypt(plain, DesKey, DesIv));
        Assert.Equal(plain, EncryptHelper.DESDecrypt(cipher, DesKey, DesIv));
    }

    [Fact]
    public void Aes_is_ecb_equal_blocks_give_equal_cipher_blocks()
    {
        // openssl of "0123456789abcdef" twice.
        const string twoBlocks = "cENcsLe+S7fMknWsZZEb9XBDXLC3vku3zJJ1rGWRG/XxbkK0oICtQjHdLLwtanpz";
        var cipher = Convert.FromBase64String(EncryptHelper.AESEncrypt("0123456789abcdef0123456789abcdef", AesKey));

        Assert.Equal(twoBlocks, Convert.ToBase64String(cipher));
        // ECB encrypts each block on its own, so the repeated 16 bytes give the same cipher block
        // twice. A third block holds only padding.
        Assert.Equal(cipher[..16], cipher[16..32]);
        // AESDecrypt answers null or empty text with null. The DES counterpart throws on null, as
        // the failure cases show.
        Assert.Null(EncryptHelper.AESDecrypt(null, AesKey));
        Assert.Null(EncryptHelper.AESDecrypt("", AesKey));
    }

    [Fact]
    public void Round_trips_with_the_configured_keys()
    {
        const string text = "学习 English 123 ✓";
        Assert.Equal(text, EncryptHelper.AESDecrypt(EncryptHelper.AESEncrypt(text, EncryptHelper.AESKey), EncryptHelper.AESKey));
        Assert.Equal(text, EncryptHelper.DESDecrypt(EncryptHelper.DESEncrypt(text, EncryptHelper.DESKey, EncryptHelper.DESIVs),
            EncryptHelper.DESKey, EncryptHelper.DESIVs));
    }

    [Fact]
    public void Keys_come_from_settings_with_the_built_in_defaults()
    {
        Assert.Equal((AesKey, DesKey, DesIv), (EncryptHelper.AESKey, EncryptHelper.DESKey, EncryptHelper.DESIVs));

        Settings.Load(new Dictionary<string, string?> { ["Crypto:DESKey"] = "Other123" });

        // The new value is seen after Load, so the key is not fixed at first use. The AES key,
        // which the new settings do not name, keeps its default.
        Assert.Equal("Other123", EncryptHelper.DESKey);
        Assert.Equal(AesKey, EncryptHelper.AESKey);
    }

    /// <summary>
    /// The calls are wrapped in delegates so that they throw inside the test and not while the data
    /// is listed. The truncated texts are still valid Base64, of 15 and 12 bytes, so they fail for
    /// not being whole blocks of 16 or 8. A wrong key can by chance leave valid padding, so those
    /// two cases use fixed cipher texts whose outcome does not vary.
    /// </summary>
    public static TheoryData<string, Action> Failures => new()
    {
        { "bad Base64", () => EncryptHelper.AESDecrypt("not*base64", AesKey) },
        { "bad Base64 DES", () => EncryptHelper.DESDecrypt("%%%", DesKey, DesIv) },
        { "7-byte DES key", () => EncryptHelper.DESEncrypt("x", "1234567", DesIv) },
        { "15-byte AES key", () => EncryptHelper.AESEncrypt("x", "123456789012345") },
        { "7-byte DES vector", () => EncryptHelper.DESEncrypt("x", DesKey, "1234567") },
        { "truncated AES", () => EncryptHelper.AESDecrypt("HKr8a/2u43LVvnTWS5To", AesKey) },
        { "truncated DES", () => EncryptHelper.DESDecrypt("NbPsBceHZRiGnPao", DesKey, DesIv) },
        // openssl with the keys "AAAABBBBCCCCDDDD" and "AAAABBBB": a wrong key fails the padding check.
        { "wrong AES key", () => EncryptHelper.AESDecrypt("sGB7o8W8jqThsl2hX8Tekd==", AesKey) },
        { "wrong DES key", () => EncryptHelper.DESDecrypt("vrHsJLJy96u+hPagpLmrue==", DesKey, DesIv) },
        { "DESDecrypt(null)", () => EncryptHelper.DESDecrypt(null!, DesKey, DesIv) },
        { "AESEncrypt(null)", () => EncryptHelper.AESEncrypt(null!, AesKey) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_throw(string what, Action call)
    {
        var e = Record.Exception(call);
        // The pattern also matches derived types such as ArgumentNullException. It is false for
        // null, so a call that does not throw fails with "no exception".
        Assert.True(e is FormatException or CryptographicException or ArgumentException, $"{what}: {e?.GetType().Name ?? "no exception"}");
    }

    /// <summary>
    /// The 3-byte key starts over at the fourth byte, so 'd' is combined with 1 again, as 'a' was.
    /// XOR undoes itself, which is why decrypting plain input gives the same bytes as encrypting
    /// it.
    /// </summary>
    [Fact]
    public void Scrambler_is_a_repeating_xor_into_a_new_array()
    {
        var input = Encoding.UTF8.GetBytes("abcdefgh");
        var key = "\u0001\u0002\u0004";

        var scrambled = EncryptHelper.ZMTEncrypt(input, key);

        Assert.Equal("abcdefgh", Encoding.UTF8.GetString(input));
        Assert.Equal([(byte)('a' ^ 1), (byte)('b' ^ 2), (byte)('c' ^ 4), (byte)('d' ^ 1), (byte)('e' ^ 2), (byte)('f' ^ 4), (byte)('g' ^ 1), (byte)('h' ^ 2)], scrambled);
        Assert.Equal(scrambled, EncryptHelper.ZMTDecrypt(input, key));
        Assert.Equal(input, EncryptHelper.ZMTDecrypt(scrambled, key));
        // An empty key is accepted only when there is nothing to scramble; with even one byte of
        // input it throws.
        Assert.Empty(EncryptHelper.ZMTDecrypt([], ""));
        Assert.Throws<ArgumentException>(() => EncryptHelper.ZMTDecrypt([1], ""));
    }
}
