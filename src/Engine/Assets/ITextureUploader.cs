namespace Engine;

/// <summary>The drawing backend's side of textures; set on <see cref="Texture2D.Uploader"/> only while a window exists.</summary>
public interface ITextureUploader
{
    /// <summary>Copies the texture's pixels to the graphics device (again, after a change).</summary>
    void Upload(Texture2D texture);

    /// <summary>Frees the device copy of an unloaded texture.</summary>
    void Release(Texture2D texture);
}
