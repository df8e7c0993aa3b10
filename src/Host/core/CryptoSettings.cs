using Engine;

/// <summary>
/// The "Crypto" section: the cipher keys and the module key, the values the app's files were made with
/// (see <see cref="EncryptHelper"/>). They obscure data, they protect nothing. Never log them.
/// </summary>
public sealed record CryptoSettings : ISettingsSection
{
    public static string Section => "Crypto";

    public string AESKey { get; init; } = "Kv7rQm2XpL9tWc4Z";

    /// <summary>The DES key of persistent files, and the scrambling key of Lua modules.</summary>
    public string DESKey { get; init; } = "Hn3Rb8Tq";

    public string DESIVs { get; init; } = "Zc5Mw1Ye";
}
