namespace Engine;

/// <summary>Makes an asset from a payload: the asset's name, its bytes and its metadata JSON ("" when none).</summary>
public delegate Asset? BundleAssetDecoder(string name, byte[] payload, string metadata);

/// <summary>
/// Decoders for the kinds the engine core does not know how to build: templates (the UI layer)
/// and audio clips (the audio layer) register theirs at start.
/// </summary>
public static class BundleAssetDecoders
{
    private static readonly Dictionary<BundleAssetKind, BundleAssetDecoder> s_decoders = [];
    private static readonly Lock s_lock = new();

    public static void Register(BundleAssetKind kind, BundleAssetDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        if (kind is not (BundleAssetKind.Template or BundleAssetKind.Audio))
            throw new ArgumentException($"Bundle assets of kind {kind} are decoded by the engine itself.", nameof(kind));
        lock (s_lock) s_decoders[kind] = decoder;
    }

    internal static BundleAssetDecoder Get(BundleAssetKind kind)
    {
        lock (s_lock)
        {
            return s_decoders.TryGetValue(kind, out var decoder)
                ? decoder
                : throw new InvalidOperationException($"No decoder is registered for bundle assets of kind {kind}: register one with BundleAssetDecoders.Register at start.");
        }
    }
}
