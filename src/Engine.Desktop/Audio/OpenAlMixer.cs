/*
 * Plays clips on the default output device. TryOpen makes the device and its context, and the
 * mixer owns both until Dispose; the context must be current for the AL calls that the voices
 * make. A voice keeps one source for its lifetime but makes a buffer for each BeginOutput, which
 * EndOutput deletes. BeginOutput only prepares the source: sound starts when ResumeOutput plays
 * it.
 */
using OpenTK.Audio.OpenAL;

namespace Engine.Desktop;

/// <summary>
/// Sound through OpenAL (OpenAL Soft, on Linux over PulseAudio). Every voice is one OpenAL source
/// playing its own copy of the clip as 16-bit samples; positions are the sources' own offsets.
/// Sources are not positioned: every sound plays flat, at the listener.
/// </summary>
internal sealed class OpenAlMixer : Mixer
{
    private readonly ALDevice _device;
    private readonly ALContext _context;

    private OpenAlMixer(ALDevice device, ALContext context, string name)
    {
        _device = device;
        _context = context;
        DeviceName = name;
    }

    public override string? DeviceName { get; }

    /// <summary>Opens the default output device; null with the reason when there is none.</summary>
    public static OpenAlMixer? TryOpen(out string failure)
    {
        try
        {
            var device = ALC.OpenDevice(null);
            if (device == ALDevice.Null)
            {
                failure = "OpenAL found no output device";
                return null;
            }
            var context = ALC.CreateContext(device, (int[]?)null);
            if (context == ALContext.Null || !ALC.MakeContextCurrent(context))
            {
                // The context goes before its device, since OpenAL will not close a device that
                // still has one.
                if (context != ALContext.Null) ALC.DestroyContext(context);
                ALC.CloseDevice(device);
                failure = "OpenAL could not make a context on its output device";
                return null;
            }
            failure = string.Empty;
            return new OpenAlMixer(device, context, ALC.GetString(device, AlcGetString.DeviceSpecifier) ?? "OpenAL");
        }
        catch (Exception e) when (OpenAl.IsMissingLibrary(e))
        {
            failure = "the OpenAL library (libopenal.so.1) is not installed";
            return null;
        }
    }

    public override void SetListenerVolume(float volume) => AL.Listener(ALListenerf.Gain, volume);

    protected override MixerVoice NewVoice(bool disposeWhenDone) => new OpenAlVoice(this) { DisposeWhenDone = disposeWhenDone };

    public override void Dispose()
    {
        // The base class goes first, while the context is still current for any AL call its
        // clean-up makes; then the context is released, destroyed and its device closed, in that
        // order.
        base.Dispose();
        ALC.MakeContextCurrent(ALContext.Null);
        ALC.DestroyContext(_context);
        ALC.CloseDevice(_device);
    }

    private sealed class OpenAlVoice : MixerVoice
    {
        private readonly int _source;
        private int _buffer;

        public OpenAlVoice(Mixer mixer) : base(mixer)
        {
            _source = AL.GenSource();
            OpenAl.Check("creating a source");
            // Relative to the listener, a source left at its default position sits exactly on it,
            // so distance and direction change nothing.
            AL.Source(_source, ALSourceb.SourceRelative, true);
        }

        protected override void BeginOutput(AudioClip clip, double skipSeconds)
        {
            var samples = clip.Interleaved;
            var pcm = new short[samples.Length];
            // Clamping comes before the cast, as a sample beyond full scale would not fit a short:
            // 1.5 becomes 32767, and 0.5 becomes 16384.
            for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            _buffer = AL.GenBuffer();
            AL.BufferData(_buffer, clip.Channels == 1 ? ALFormat.Mono16 : ALFormat.Stereo16, pcm, clip.Frequency);
            AL.Source(_source, ALSourcei.Buffer, _buffer);
            AL.Source(_source, ALSourcef.Gain, Gain);
            // OpenAL accepts only a pitch above zero; otherwise the source keeps the pitch it had.
            if (Pitch > 0) AL.Source(_source, ALSourcef.Pitch, Pitch);
            AL.Source(_source, ALSourceb.Looping, Loop);
            // A looping clip wraps the skip: 5 seconds into a 2-second clip begins at 1 second.
            // Without looping, the skip is capped at the clip's length.
            var skip = Loop ? skipSeconds % clip.Length : skipSeconds;
            if (skip > 0) AL.Source(_source, ALSourcef.SecOffset, (float)Math.Min(skip, clip.Length));
            OpenAl.Check($"preparing clip '{clip.RawName}'");
        }

        protected override void PauseOutput() => AL.SourcePause(_source);
        protected override void ResumeOutput() => AL.SourcePlay(_source);

        protected override void EndOutput()
        {
            AL.SourceStop(_source);
            // OpenAL refuses to delete a buffer still attached to a source, so the source is
            // stopped and detached first.
            AL.Source(_source, ALSourcei.Buffer, 0);
            if (_buffer != 0) AL.DeleteBuffer(_buffer);
            _buffer = 0;
        }

        protected override void ReleaseOutput() => AL.DeleteSource(_source);

        /// <summary>
        /// The offset counts sample frames within the buffer; a stopped source reports 0, while a
        /// paused one keeps its place.
        /// </summary>
        protected override int ReadPosition() => OutputEnded() ? 0 : AL.GetSource(_source, ALGetSourcei.SampleOffset);

        /// <summary>
        /// A source not yet played is in the initial state, and a paused one in its own, so neither
        /// counts as ended.
        /// </summary>
        protected override bool OutputEnded() => (ALSourceState)AL.GetSource(_source, ALGetSourcei.SourceState) == ALSourceState.Stopped;

        /// <summary>
        /// Nothing to do: OpenAL moves the source on by itself, and ReadPosition asks it for the
        /// offset.
        /// </summary>
        protected override void Advance(double seconds) { }

        protected override void ApplyGain(float gain) => AL.Source(_source, ALSourcef.Gain, gain);
        protected override void ApplyPitch(float pitch) => AL.Source(_source, ALSourcef.Pitch, pitch);
        protected override void ApplyLoop(bool loop) => AL.Source(_source, ALSourceb.Looping, loop);
    }
}
