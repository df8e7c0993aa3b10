namespace Engine;

/// <summary>A vertex on the screen: pixels from the bottom-left corner, final colour, texture coordinate from the texture's bottom-left.</summary>
public readonly record struct ScreenVertex(Vector2 Position, Color32 Color, Vector2 Uv);

/// <summary>One thing a frame draws, in drawing order; <see cref="Clip"/> is a screen rectangle that cuts it.</summary>
public abstract record DrawCommand(SceneObject Source, Rect? Clip);

/// <summary>Triangles of a graphic's mesh; no texture means plain colour.</summary>
public sealed record MeshDraw(SceneObject Source, Rect? Clip, Texture2D? Texture, ScreenVertex[] Vertices, int[] Indices) : DrawCommand(Source, Clip);

/// <summary>A label's text laid out in a screen rectangle; the size is in screen pixels.</summary>
public sealed record TextDraw(SceneObject Source, Rect? Clip, string Text, Font Font, float FontSize, Color Color, TextAnchor Alignment, bool Wrap, float LineSpacing, Rect ScreenRect)
    : DrawCommand(Source, Clip);
