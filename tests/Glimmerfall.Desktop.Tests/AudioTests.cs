/*
 * Checks sound output through the real backend, first pointing the sound library at a
 * configuration in the test's folder that names either a missing card or the null device.
 * OpenDevice does this for the tests that drive the backend directly, while the host test does it
 * itself before opening a host with audio. Voices come from clips of generated tones, and
 * UpdateUntil pumps the backend wherever a test waits for a sound to end. The configuration has to
 * be in place before the backend is created, because that is when device or silence is chosen.
 */
using System.Diagnostics;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Core;
using Xunit;

namespace Glimmerfall.Desktop.Tests;

// The null device takes samples as fast as they come, so sounds end far sooner than their length:
// these tests wait for what must happen, never for a time.
public sealed class AudioTests : IDisposable
{
    readonly TestFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Without_a_device_the_game_runs_silently_and_says_so_once()
    {
        AlsaConfig.Use(folder.Path, AlsaConfig.MissingCard);
        var log = new MemoryLog();
        var backend = RaylibAudioBackend.Create(log);

        Assert.IsType<SilentAudioBackend>(backend);
        var line = Assert.Single(log.Lines);
        Assert.Contains("without sound", line.Message);
        var voice = backend.CreateVoice(TestSounds.Tone(folder.Path, "tone", 1f));
        voice.Play();
        // A voice without a device still reports that it is playing, and using it must not add a
        // second line to the log.
        Assert.True(voice.IsPlaying);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Voices_play_stop_pause_and_resume_and_share_one_decoded_clip()
    {
        using var backend = OpenDevice(out var log);
        // Long enough to outlast the calls below even on a device that runs ahead of time.
        var clip = TestSounds.Tone(folder.Path, "long", 120f);
        var a = backend.CreateVoice(clip);
        var b = backend.CreateVoice(clip);
        // Two voices of one clip count as two voices but one source, which is how the shared
        // decoding shows.
        Assert.Equal((1, 2), (backend.SourceCount, backend.VoiceCount));

        a.Play();
        Assert.True(a.IsPlaying);
        Assert.False(b.IsPlaying);
        a.Pause();
        // The update gives the backend its chance to restart the voice by mistake, as it does for
        // a looping one; a paused or stopped voice must stay quiet through it.
        backend.Update(0.1f);
        Assert.False(a.IsPlaying);
        a.Play();
        Assert.True(a.IsPlaying);
        a.Stop();
        backend.Update(0.1f);
        Assert.False(a.IsPlaying);

        b.Dispose();
        Assert.Equal(1, backend.VoiceCount);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_sound_ends_by_itself_unless_it_loops()
    {
        using var backend = OpenDevice(out _);
        var clip = TestSounds.Tone(folder.Path, "short", 0.2f);
        var once = backend.CreateVoice(clip);
        var looped = (RaylibVoice)backend.CreateVoice(clip);
        looped.Loop = true;
        once.Play();
        looped.Play();

        // Both conditions must hold after the same update: the single voice has run out, while the
        // looping one has started again at least three times.
        Assert.True(UpdateUntil(backend, () => !once.IsPlaying && looped.Restarts >= 3));
        Assert.True(looped.IsPlaying);
        looped.Loop = false;
        Assert.True(UpdateUntil(backend, () => !looped.IsPlaying));
    }

    [Fact]
    public void Muting_silences_a_voice_and_unmuting_gives_back_its_volume()
    {
        using var backend = OpenDevice(out _);
        var voice = (RaylibVoice)backend.CreateVoice(TestSounds.Tone(folder.Path, "tone", 1f));
        voice.Volume = 0.5f;
        Assert.Equal(0.5f, voice.AppliedVolume);
        voice.Mute = true;
        Assert.Equal(0f, voice.AppliedVolume);
        // A volume set while muted is kept but not applied, so unmuting gives 0.8 and not the
        // earlier 0.5.
        voice.Volume = 0.8f;
        Assert.Equal(0f, voice.AppliedVolume);
        voice.Mute = false;
        Assert.Equal(0.8f, voice.AppliedVolume);
        // Volumes above the range are clamped: 7 is applied as 1.
        voice.Volume = 7f;
        Assert.Equal(1f, voice.AppliedVolume);
    }

    [Fact]
    public void A_sound_file_the_device_cannot_decode_plays_silently_and_is_logged_once()
    {
        using var backend = OpenDevice(out var log);
        var good = TestSounds.Tone(folder.Path, "tone", 1f);
        // The header passes the game's own check, but no decoder takes three hundred channels.
        var path = Path.Combine(folder.Path, "odd.wav");
        var bytes = File.ReadAllBytes(good.Path);
        // Bytes 22 and 23 of a plain WAV header hold the channel count; the rest of the good file
        // is kept.
        BitConverter.TryWriteBytes(bytes.AsSpan(22, 2), (short)300);
        File.WriteAllBytes(path, bytes);
        var odd = new Resources(folder.Path).LoadClip("odd.wav");

        var first = backend.CreateVoice(odd);
        var second = backend.CreateVoice(odd);
        first.Play();
        Assert.True(first.IsPlaying);
        // Two voices were made from the undecodable clip, yet only one line may name it.
        Assert.Single(log.Lines, l => l.Message.Contains("odd.wav"));
        Assert.Equal(0, backend.SourceCount);
        second.Dispose();
    }

    [Fact]
    public void Closing_the_device_leaves_voices_harmless()
    {
        // No using here: the test closes the device itself, while a voice is still playing, and
        // then goes on using that voice.
        var backend = OpenDevice(out _);
        var voice = backend.CreateVoice(TestSounds.Tone(folder.Path, "tone", 60f));
        voice.Play();
        backend.Dispose();
        Assert.False(voice.IsPlaying);
        voice.Play();
        voice.Volume = 0.3f;
        voice.Dispose();
        Assert.Equal(0, backend.VoiceCount);
    }

    [Fact]
    public void The_host_plays_the_worlds_sound_players_through_the_device()
    {
        AlsaConfig.Use(folder.Path, AlsaConfig.NullDevice);
        using var host = folder.Host(audio: true);
        var backend = Assert.IsType<RaylibAudioBackend>(host.Audio);
        var player = host.World.CreateNode("music").AddComponent<SoundPlayer>(p =>
        {
            p.Clip = TestSounds.Tone(folder.Path, "music", 60f);
            p.Loop = true;
        });
        host.RunFrames(2);
        player.Play();
        host.RunFrames(2);
        Assert.True(player.IsPlaying);
        Assert.Equal(1, backend.VoiceCount);
    }

    /// <summary>
    /// Fails the test at once if the backend fell back to silence, so callers know they hold a real
    /// device. The caller disposes the backend.
    /// </summary>
    RaylibAudioBackend OpenDevice(out MemoryLog log)
    {
        AlsaConfig.Use(folder.Path, AlsaConfig.NullDevice);
        log = new MemoryLog();
        var backend = RaylibAudioBackend.Create(log);
        return Assert.IsType<RaylibAudioBackend>(backend);
    }

    /// <summary>
    /// Updates before each check, so the condition is never judged on stale state, and gives up
    /// with false after twenty seconds for the caller's assertion to report.
    /// </summary>
    static bool UpdateUntil(RaylibAudioBackend backend, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            backend.Update(0.01f);
            if (condition()) return true;
            Thread.Sleep(1);
        }

        return false;
    }
}
