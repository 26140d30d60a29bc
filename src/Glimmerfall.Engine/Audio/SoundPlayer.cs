/*
 * Holds a clip and its playback settings, and asks the audio backend for a voice only at the first
 * Play. The setters store each value and pass it on if a voice exists; otherwise it waits in its
 * field until Voice copies it over.
 */
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Audio;

/// <summary>Plays one clip through the host's audio backend.</summary>
public sealed class SoundPlayer : Component
{
    IVoice? voice;
    SoundClip? clip;
    float volume = 1f;
    float pitch = 1f;
    bool loop;
    bool mute;

    public SoundClip? Clip
    {
        get => clip;
        set
        {
            // Setting the same clip again leaves a playing sound alone; a different one ends it
            // and stays silent until Play.
            if (clip == value) return;
            voice?.Dispose();
            voice = null;
            clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (voice != null) voice.Volume = volume;
        }
    }

    /// <summary>Playback speed factor, -3 to 3.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Clamp(value, -3f, 3f);
            if (voice != null) voice.Pitch = pitch;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice != null) voice.Loop = value;
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (voice != null) voice.Mute = value;
        }
    }

    public bool IsPlaying => voice?.IsPlaying ?? false;

    public void Play() => Voice()?.Play();

    public void Stop() => voice?.Stop();

    public void Pause() => voice?.Pause();

    IVoice? Voice()
    {
        // With no clip this returns null, and Play does nothing.
        if (voice != null || clip == null) return voice;
        voice = World.Audio.CreateVoice(clip);
        voice.Volume = volume;
        voice.Pitch = pitch;
        voice.Loop = loop;
        voice.Mute = mute;
        return voice;
    }

    protected internal override void OnDestroy()
    {
        // The backend may hold the voice until it is disposed, as SilentAudioBackend does in its
        // list.
        voice?.Dispose();
        voice = null;
    }
}
