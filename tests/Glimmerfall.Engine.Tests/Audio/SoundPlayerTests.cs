/*
 * Checks how a SoundPlayer keeps time on a host that needs no sound device. Make puts a one-second
 * clip on a player and sets frames of 0.25 s, so four frames are the whole clip and the frame
 * counts below can be read as positions in it. The tests watch IsPlaying and the voice that the
 * host's audio backend holds.
 */
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Hosting;
using Xunit;

namespace Glimmerfall.Engine.Tests.Audio;

public class SoundPlayerTests
{
    /// <summary>A one-second clip on a player, in frames of a quarter second.</summary>
    static (HeadlessHost Host, SoundPlayer Player) Make(bool loop = false)
    {
        var host = new HeadlessHost { FrameTime = 0.25f };
        var player = host.World.CreateNode("sound").AddComponent<SoundPlayer>(p =>
        {
            p.Clip = new SoundClip("beep", "", 1f, 44100, 1);
            p.Loop = loop;
        });
        return (host, player);
    }

    [Fact]
    public void PlaysForTheLengthOfItsClip()
    {
        var (host, player) = Make();
        using var _ = host;
        Assert.False(player.IsPlaying);
        player.Play();
        host.Step(3);
        Assert.True(player.IsPlaying);
        host.Step();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void SilentSoundKeepsRealTimeWhileTheGameClockIsStopped()
    {
        var (host, player) = Make();
        using var _ = host;
        // With the game clock at zero the clip still ends after 4 x 0.25 s, so its time cannot
        // come from scaled time.
        host.World.Time.TimeScale = 0f;
        player.Play();
        host.Step(4);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void LoopKeepsPlaying()
    {
        var (host, player) = Make(loop: true);
        using var _ = host;
        player.Play();
        // 41 frames are 10.25 s: ten whole rounds and 0.25 s. The three frames after Loop goes off
        // finish that round.
        host.Step(41);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.25f, host.Audio.Voices.Single().Position, 5);

        player.Loop = false;
        host.Step(3);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void PauseKeepsThePlaceAndStopRewinds()
    {
        var (host, player) = Make();
        using var _ = host;
        player.Play();
        host.Step(2);
        player.Pause();
        Assert.False(player.IsPlaying);
        // These ten frames must not count: two were played before the pause, and two more after it
        // end the clip.
        host.Step(10);
        player.Play();
        host.Step();
        Assert.True(player.IsPlaying);
        host.Step();
        Assert.False(player.IsPlaying);

        player.Play();
        host.Step(2);
        player.Stop();
        Assert.False(player.IsPlaying);
        player.Play();
        host.Step(3);
        Assert.True(player.IsPlaying);
        // The four are the first play, the resume after Pause, the play after the end and the play
        // after Stop.
        Assert.Equal(4, host.Audio.Voices.Single().Starts);
    }

    [Fact]
    public void PlayWhilePlayingDoesNotRestart()
    {
        var (host, player) = Make();
        using var _ = host;
        player.Play();
        host.Step(2);
        player.Play();
        player.Play();
        host.Step(2);

        // 2 + 2 frames end the clip; a restart would have left it half played.
        Assert.False(player.IsPlaying);
        Assert.Equal(1, host.Audio.Voices.Single().Starts);
    }

    [Fact]
    public void SettingsReachTheVoiceAndDestroyReleasesIt()
    {
        var (host, player) = Make();
        using var _ = host;
        player.Volume = 2f;
        player.Mute = true;
        player.Pitch = 2f;
        player.Play();
        var voice = host.Audio.Voices.Single();
        Assert.Equal(1f, voice.Volume);
        Assert.True(voice.Muted);
        // At pitch 2 the one-second clip lasts 0.5 s, which is two frames.
        host.Step(2);
        Assert.False(player.IsPlaying);

        player.Node.Destroy();
        host.Step();
        Assert.Empty(host.Audio.Voices);
    }
}
