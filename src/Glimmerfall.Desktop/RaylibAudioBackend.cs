using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Core;
using Raylib_cs;

namespace Glimmerfall.Desktop;

/// <summary>
/// Sound through the audio device: each clip's file is decoded once, and each voice plays an alias of it, so
/// several players can play one clip at once with their own volume and pitch. A clip whose file the device
/// cannot decode gets a silent voice that still keeps time.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    readonly ILog log;
    readonly Dictionary<string, Sound> sources = new(StringComparer.Ordinal);
    readonly HashSet<string> undecodable = new(StringComparer.Ordinal);
    readonly List<RaylibVoice> voices = new();
    readonly SilentAudioBackend fallback = new();
    bool disposed;

    RaylibAudioBackend(ILog log) => this.log = log;

    /// <summary>
    /// Opens the audio device. Where there is none, the game runs silently: one line in the log says so and a
    /// <see cref="SilentAudioBackend"/> is returned.
    /// </summary>
    public static IAudioBackend Create(ILog log)
    {
        NativeLog.Install();
        AlsaMessages.Silence();
        NativeLog.BeginHolding();
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        var reasons = NativeLog.EndHolding();
        if (ready) return new RaylibAudioBackend(log);
        var reason = reasons.Count > 0 ? " (" + string.Join("; ", reasons) + ")" : "";
        log.Warn($"No audio device could be opened{reason}; the game runs without sound.");
        return new SilentAudioBackend();
    }

    public bool IsAudible => !disposed;

    /// <summary>Voices now open.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Clips decoded so far, each once.</summary>
    public int SourceCount => sources.Count;

    public IVoice CreateVoice(SoundClip clip)
    {
        if (disposed || !Source(clip, out var source)) return fallback.CreateVoice(clip);
        var alias = Raylib.LoadSoundAlias(source);
        var voice = new RaylibVoice(this, alias);
        voices.Add(voice);
        return voice;
    }

    public void Update(float realDelta)
    {
        fallback.Update(realDelta);
        for (int i = 0; i < voices.Count; i++) voices[i].Update();
    }

    /// <summary>
    /// Makes the device's copy of a clip whose samples the background loader read, so that its first voice
    /// reads no file; the samples are dropped afterwards. A clip without samples is left for its first voice.
    /// </summary>
    public unsafe void Preload(SoundClip clip)
    {
        var samples = clip.Samples;
        if (samples == null || disposed) return;
        clip.SetSamples(null, 0);
        var path = Path.GetFullPath(clip.Path);
        int frameBytes = clip.Channels * clip.BitsPerSample / 8;
        if (sources.ContainsKey(path) || frameBytes <= 0) return;
        Sound sound;
        fixed (byte* data = samples)
        {
            var wave = new Wave
            {
                // The first field counts frames (a sample of every channel), whatever its name here.
                SampleCount = (uint)(samples.Length / frameBytes),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = (uint)clip.BitsPerSample,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        if (sound.FrameCount == 0 || !Raylib.IsSoundValid(sound))
        {
            // The first voice tries the file itself, and says so if that fails too.
            return;
        }

        sources.Add(path, sound);
    }

    bool Source(SoundClip clip, out Sound sound)
    {
        var path = Path.GetFullPath(clip.Path);
        if (sources.TryGetValue(path, out sound)) return true;
        if (undecodable.Contains(path)) return false;
        sound = Raylib.LoadSound(path);
        if (sound.FrameCount == 0 || !Raylib.IsSoundValid(sound))
        {
            undecodable.Add(path);
            log.Error($"Sound cannot be decoded, it plays silently: {path}");
            return false;
        }

        sources.Add(path, sound);
        return true;
    }

    internal void Remove(RaylibVoice voice) => voices.Remove(voice);

    internal bool Disposed => disposed;

    /// <summary>Stops every voice, frees every sound and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        foreach (var voice in voices.ToArray()) voice.Dispose();
        // Aliases share their source's samples, so they go first.
        foreach (var sound in sources.Values) Raylib.UnloadSound(sound);
        sources.Clear();
        disposed = true;
        Raylib.CloseAudioDevice();
    }
}
