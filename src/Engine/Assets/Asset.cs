namespace Engine;

/// <summary>
/// Base of loadable things (textures, sprites, text, clips, templates). Unloading an asset marks it
/// dead and frees what it holds; references to it then report dead like destroyed scene objects.
/// </summary>
public abstract class Asset(string name) : EngineObject(name)
{
    /// <summary>Marks the asset dead and releases its memory. Null and already-unloaded assets are ignored.</summary>
    public static void Unload(Asset? asset) => asset?.MarkDead();

    protected sealed override void OnMarkedDead() => Release();

    /// <summary>Frees what the asset holds; runs once, when it is unloaded or destroyed.</summary>
    protected virtual void Release() { }
}
