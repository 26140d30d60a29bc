namespace Glimmerfall.Engine.Audio;

/// <summary>
/// Sound without a device: voices keep time as if they played, so "is playing" answers as it would with a
/// sound card. Used headless and wherever the desktop finds no audio device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly List<SilentVoice> voices = new();

    public bool IsAudible => false;

    public IReadOnlyList<SilentVoice> Voices => voices;

    public IVoice CreateVoice(SoundClip clip)
    {
        var v = new SilentVoice(clip, this);
        voices.Add(v);
        return v;
    }

    public void Update(float realDelta)
    {
        for (int i = 0; i < voices.Count; i++) voices[i].Advance(realDelta);
    }

    internal void Remove(SilentVoice v) => voices.Remove(v);

    public sealed class SilentVoice : IVoice
    {
        readonly SilentAudioBackend owner;
        float position;
        float pitch = 1f;
        bool loop;

        internal SilentVoice(SoundClip clip, SilentAudioBackend owner)
        {
            Clip = clip;
            this.owner = owner;
        }

        public SoundClip Clip { get; }

        public bool IsPlaying { get; private set; }

        /// <summary>How many times Play started the sound from the beginning or from a pause.</summary>
        public int Starts { get; private set; }

        public float Volume { get; set; } = 1f;

        public bool Muted { get; private set; }

        public float Pitch { set => pitch = value; }

        public bool Loop { set => loop = value; }

        public bool Mute { set => Muted = value; }

        public float Position => position;

        public void Play()
        {
            if (IsPlaying) return;
            IsPlaying = true;
            Starts++;
        }

        public void Stop()
        {
            IsPlaying = false;
            position = 0f;
        }

        public void Pause() => IsPlaying = false;

        internal void Advance(float dt)
        {
            if (!IsPlaying) return;
            // As on a device: no backwards play, and a pitch of nearly nothing still moves on slowly.
            position += dt * MathF.Max(MathF.Abs(pitch), 0.01f);
            if (position < Clip.Length) return;
            if (loop && Clip.Length > 0f) position %= Clip.Length;
            else Stop();
        }

        public void Dispose() => owner.Remove(this);
    }
}
