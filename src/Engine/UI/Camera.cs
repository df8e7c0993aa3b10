namespace Engine;

/// <summary>
/// An orthographic camera looking along its forward axis: the screen's height spans twice
/// <see cref="OrthographicSize"/> world units. Screen points have their origin at the bottom-left corner.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _orthographicSize = 5f;

    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(OrthographicSize), value, "An orthographic size must be positive.");
    }

    /// <summary>The colour the window is cleared with before the canvases of this camera are drawn.</summary>
    public Color BackgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 1f);

    public int PixelWidth => Screen.Width;

    public int PixelHeight => Screen.Height;

    public Vector3 Forward => Transform.Rotation * Vector3.Forward;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * _orthographicSize / Math.Max(1, Screen.Height);

    /// <summary>The world point under a screen point, <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var upp = UnitsPerPixel;
        var local = new Vector3((screen.X - Screen.Width / 2f) * upp, (screen.Y - Screen.Height / 2f) * upp, screen.Z);
        return Transform.Position + Transform.Rotation * local;
    }

    /// <summary>The screen point of a world point; Z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.Rotation.Inverse * (world - Transform.Position);
        var upp = UnitsPerPixel;
        return new Vector3(local.X / upp + Screen.Width / 2f, local.Y / upp + Screen.Height / 2f, local.Z);
    }
}
