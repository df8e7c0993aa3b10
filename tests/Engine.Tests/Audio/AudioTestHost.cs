using TestKit;

namespace Engine.Tests.Audio;

/// <summary>A headless engine with silent sound plugged in, stepping frames of 1/8 s (exact in binary).</summary>
public abstract class AudioTestHost : IDisposable
{
    protected const float Delta = 0.125f;

    protected AudioTestHost()
    {
        Host = new HeadlessHost { Delta = Delta };
    }

    protected HeadlessHost Host { get; }

    /// <summary>Runs frames covering <paramref name="seconds"/> (a multiple of <see cref="Delta"/>).</summary>
    protected void Play(float seconds) => Host.Step((int)Math.Round(seconds / Delta));

    public virtual void Dispose() => Host.Dispose();
}
