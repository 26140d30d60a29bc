using Glimmerfall.Engine.Audio;
using Raylib_cs;

namespace Glimmerfall.Desktop;

/// <summary>
/// One sound player's voice: an alias of its clip's sound. A looping voice is started again when its sound ends,
/// which the backend checks every frame.
/// </summary>
internal sealed class RaylibVoice : IVoice
{
    enum State { Stopped, Playing, Paused }

    readonly RaylibAudioBackend owner;
    readonly Sound alias;
    State state;
    float volume = 1f;
    bool muted;
    bool loop;
    bool disposed;

    public RaylibVoice(RaylibAudioBackend owner, Sound alias)
    {
        this.owner = owner;
        this.alias = alias;
        ApplyVolume();
    }

    /// <summary>The volume the device is given: 0 while muted.</summary>
    public float AppliedVolume => muted ? 0f : volume;

    /// <summary>How many times a looping voice has started over.</summary>
    public int Restarts { get; private set; }

    bool Live => !disposed && !owner.Disposed;

    public bool IsPlaying => Live && state == State.Playing && (loop || Raylib.IsSoundPlaying(alias));

    public float Volume
    {
        set
        {
            volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            ApplyVolume();
        }
    }

    public float Pitch
    {
        set
        {
            // The device plays forwards only and ignores a speed of zero; the nearest it can do is a slow speed.
            float speed = float.IsFinite(value) ? MathF.Max(MathF.Abs(value), 0.01f) : 1f;
            if (Live) Raylib.SetSoundPitch(alias, speed);
        }
    }

    public bool Loop
    {
        set => loop = value;
    }

    public bool Mute
    {
        set
        {
            muted = value;
            ApplyVolume();
        }
    }

    public void Play()
    {
        if (!Live) return;
        // A sound that is playing goes on, as a silent voice does; only a stopped or paused one starts.
        if (state == State.Playing && Raylib.IsSoundPlaying(alias)) return;
        if (state == State.Paused) Raylib.ResumeSound(alias);
        else Raylib.PlaySound(alias);
        state = State.Playing;
    }

    public void Stop()
    {
        if (!Live) return;
        Raylib.StopSound(alias);
        state = State.Stopped;
    }

    public void Pause()
    {
        if (!Live || state != State.Playing) return;
        Raylib.PauseSound(alias);
        state = State.Paused;
    }

    internal void Update()
    {
        if (state != State.Playing || !Live || Raylib.IsSoundPlaying(alias)) return;
        if (loop)
        {
            Raylib.PlaySound(alias);
            Restarts++;
        }
        else
        {
            state = State.Stopped;
        }
    }

    void ApplyVolume()
    {
        if (Live) Raylib.SetSoundVolume(alias, AppliedVolume);
    }

    public void Dispose()
    {
        if (disposed) return;
        if (!owner.Disposed)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            owner.Remove(this);
        }

        disposed = true;
    }
}
