/*
 * Plays sounds by arithmetic alone: each voice counts the clip frames that a device would have
 * played. MixerVoice drives it, calling BeginOutput at a start or seek, Advance on ticks while the
 * output runs, and then OutputEnded to learn whether to stop. Pausing needs no work here, because
 * MixerVoice does not call Advance while the output is paused.
 */
namespace Engine;

/// <summary>
/// The mixer with no device: nothing is heard, but every voice keeps its clock, advanced by the
/// frame's unscaled time, so sound-driven logic runs the same headless.
/// </summary>
internal sealed class NullMixer : Mixer
{
    public override string? DeviceName => null;

    public override void SetListenerVolume(float volume) { }

    protected override MixerVoice NewVoice(bool disposeWhenDone) => new NullVoice(this) { DisposeWhenDone = disposeWhenDone };

    private sealed class NullVoice(Mixer mixer) : MixerVoice(mixer)
    {
        /// <summary>
        /// A double, so that fractions of a frame carry over from tick to tick instead of being
        /// lost.
        /// </summary>
        private double _frames;
        private bool _ended;
        private AudioClip? _clip;

        protected override void BeginOutput(AudioClip clip, double skipSeconds)
        {
            _clip = clip;
            _frames = 0;
            _ended = false;
            Move(skipSeconds);
        }

        /// <summary>
        /// Move takes clip time: 0.5 s at pitch 2 moves 1 s. The skip given to BeginOutput is in
        /// clip time already.
        /// </summary>
        protected override void Advance(double seconds) => Move(seconds * Pitch);

        private void Move(double clipSeconds)
        {
            if (_clip is null) return;
            _frames += clipSeconds * _clip.Frequency;
            if (_frames < _clip.Samples) return;
            // The remainder keeps the overshoot, so loops do not drift: frame 1050 of a 1000-frame
            // clip becomes 50.
            if (Loop) _frames %= _clip.Samples;
            else _ended = true;
        }

        protected override int ReadPosition() => _ended ? 0 : (int)_frames;
        protected override bool OutputEnded() => _ended;
        protected override void PauseOutput() { }
        protected override void ResumeOutput() { }
        protected override void EndOutput() => _clip = null;
        protected override void ReleaseOutput() { }
        protected override void ApplyGain(float gain) { }
        protected override void ApplyPitch(float pitch) { }
        protected override void ApplyLoop(bool loop) { }
    }
}
