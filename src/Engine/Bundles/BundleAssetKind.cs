namespace Engine;

/// <summary>What an asset's payload holds; stored as one byte in the archive's table.</summary>
public enum BundleAssetKind : byte
{
    /// <summary>Raw bytes (Lua modules, scrambled as built); loads as a <see cref="TextAsset"/>.</summary>
    Text = 1,
    /// <summary>UTF-8 JSON; loads as a <see cref="TextAsset"/>.</summary>
    Json = 2,
    /// <summary>Object-template JSON; decoded by the decoder registered for it, or read as a <see cref="TextAsset"/>.</summary>
    Template = 3,
    /// <summary>MP3 or WAV bytes; decoded by the decoder registered for it.</summary>
    Audio = 4,
    /// <summary>PNG or JPG bytes; loads as a <see cref="Texture2D"/>, or as a whole-texture <see cref="Sprite"/>.</summary>
    Texture = 5,
    /// <summary>PNG or JPG bytes with a <see cref="SpriteLayout"/> as metadata; loads as a <see cref="Sprite"/> or its texture.</summary>
    Sprite = 6,
    /// <summary>Page images one after another with an <see cref="AtlasLayout"/> as metadata; loads as a <see cref="SpriteAtlas"/>.</summary>
    SpriteAtlas = 7,
}
