namespace Engine;

public enum SendMessageOptions
{
    /// <summary>A message that no component answers is logged as an error.</summary>
    RequireReceiver,
    DontRequireReceiver,
}
