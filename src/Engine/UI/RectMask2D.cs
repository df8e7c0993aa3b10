namespace Engine;

/// <summary>Clips the maskable graphics below it to its rectangle, in drawing and in hit tests.</summary>
public sealed class RectMask2D : Behaviour;
