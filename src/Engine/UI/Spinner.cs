namespace Engine;

/// <summary>Turns its object about the screen's axis at a steady speed, in real time, so it turns even while the game time is frozen.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees a second; positive turns clockwise on screen.</summary>
    public float DegreesPerSecond = 270f;

    protected override void Update() =>
        Transform.LocalRotation = Quaternion.AngleAxis(-DegreesPerSecond * Time.UnscaledDeltaTime, new Vector3(0, 0, 1)) * Transform.LocalRotation;
}
