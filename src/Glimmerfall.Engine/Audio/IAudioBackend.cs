namespace Glimmerfall.Engine.Audio;

/// <summary>The host's sound output: one voice per sound player.</summary>
public interface IAudioBackend
{
    /// <summary>True when sound really reaches a device.</summary>
    bool IsAudible { get; }

    IVoice CreateVoice(SoundClip clip);

    /// <summary>Once a frame, with the real seconds of the frame.</summary>
    void Update(float realDelta);
}

/// <summary>One playing sound. Volume 0 to 1, pitch as a speed factor.</summary>
public interface IVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    bool IsPlaying { get; }
    float Volume { set; }
    float Pitch { set; }
    bool Loop { set; }
    bool Mute { set; }
}
