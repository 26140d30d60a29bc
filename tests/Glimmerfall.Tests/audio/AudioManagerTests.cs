/*
 * Tests AudioManager on a headless host whose audio backend makes voices that can be inspected. A
 * test calls Create to put a manager with a three-row sound table into the world, drives it
 * through its properties or by sound id or name, and compares the manager's own values, the
 * volumes and mutes of its sources, and the keys in the preference store. The store outlives the
 * host, so Restart can replace the host and let a new manager read what the old one saved. xUnit
 * builds a new instance of the class per test case, which gives each case a fresh store and host.
 */
using Glimmerfall.Audio;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Storage;
using Xunit;

namespace Glimmerfall.Tests.Audio;

public class AudioManagerTests : IDisposable
{
    /// <summary>
    /// Sound ids are indexes into the sounds array, so these must follow the row order of Table.
    /// </summary>
    const int Music = 0;
    const int Swap = 1;
    const int Click = 2;

    readonly CountingStore store = new();
    /// <summary>
    /// Not readonly, because Restart puts a new host here; Dispose then releases whichever host is
    /// current.
    /// </summary>
    HeadlessHost host;

    public AudioManagerTests() => host = new HeadlessHost(preferences: store);

    public void Dispose() => host.Dispose();

    // A small table: one looping music row and two effects, each with its own volume.
    static Sound[] Table() => new[]
    {
        new Sound { name = "music", clip = Clip("music", 2f), volume = 0.6f, loop = true, bgm = true, pitch = 0.9f },
        new Sound { name = "swap", clip = Clip("swap", 0.5f), volume = 0.8f },
        new Sound { name = "click", clip = Clip("click", 0.25f), volume = 0.5f },
    };

    static SoundClip Clip(string name, float seconds) => new(name, name + ".wav", seconds, 44100, 1);

    AudioManager Create(Sound[]? sounds = null)
    {
        var table = sounds ?? Table();
        // The table is handed over inside AddComponent because the tests read the sources straight
        // after this returns, without stepping a frame.
        return host.World.CreateNode("Audio").AddComponent<AudioManager>(a => a.sounds = table);
    }

    /// <summary>
    /// Stands for closing and reopening the game: the world goes, the store stays. Managers and
    /// voices fetched earlier belong to the disposed host, so call Create again afterwards.
    /// </summary>
    void Restart()
    {
        host.Dispose();
        host = new HeadlessHost(preferences: store);
    }

    /// <summary>
    /// Finds the voice by its clip and gives null while no voice holds it. Two voices with the same
    /// clip would make SingleOrDefault throw, so a sound that got a second voice fails the test
    /// here.
    /// </summary>
    SilentAudioBackend.SilentVoice? Voice(AudioManager audio, int id) =>
        host.Audio.Voices.SingleOrDefault(v => v.Clip == audio.sounds[id].clip);

    /// <summary>
    /// Needs a manager that has set itself up: a row without a source throws here.
    /// </summary>
    static float[] Volumes(AudioManager audio) => audio.sounds.Select(s => s.source!.Volume).ToArray();

    /// <summary>
    /// Compares to five decimals, because a volume is a product of floats, such as 0.6 times 0.5,
    /// and need not equal the literal bit for bit.
    /// </summary>
    static void AssertVolumes(float[] expected, AudioManager audio)
    {
        var actual = Volumes(audio);
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i], 5);
    }

    static bool[] Mutes(AudioManager audio) => audio.sounds.Select(s => s.source!.Mute).ToArray();

    [Fact]
    public void EmptyStorePlaysEverySoundAtItsOwnVolumeAndWritesTheDefaults()
    {
        var audio = Create();

        Assert.Same(audio, AudioManager.Instance);
        Assert.Equal(new[] { 0.6f, 0.8f, 0.5f }, Volumes(audio));
        Assert.Equal(new[] { false, false, false }, Mutes(audio));
        var music = audio.sounds[Music].source!;
        Assert.True(music.Loop);
        Assert.Equal(0.9f, music.Pitch);
        Assert.Same(audio.sounds[Music].clip, music.Clip);
        Assert.All(audio.sounds, s => Assert.Same(audio.Node, s.source!.Node));

        // The fallback of -1 differs from the expected defaults, so these lines pass only if the
        // manager really wrote the keys.
        Assert.Equal(1f, store.GetFloat(AudioManager.BgmVolumeKey, -1f));
        Assert.Equal(1f, store.GetFloat(AudioManager.FxVolumeKey, -1f));
        Assert.Equal(0, store.GetInt(AudioManager.BgmMuteKey, -1));
        Assert.Equal(0, store.GetInt(AudioManager.FxMuteKey, -1));
        Assert.Equal((1f, 1f, false, false), (audio.BGMVolume, audio.FXVolume, audio.BGMMute, audio.FXMute));
    }

    /// <summary>
    /// After the restart the music plays at 0.6 × 0.5 = 0.3. The effects keep 0.8 and 0.5 although
    /// they are muted, because mute and volume are separate on a source.
    /// </summary>
    [Fact]
    public void SettingsSurviveARestart()
    {
        var audio = Create();
        audio.BGMVolume = 0.5f;
        audio.FXMute = true;

        Restart();
        audio = Create();

        Assert.Equal((0.5f, 1f, false, true), (audio.BGMVolume, audio.FXVolume, audio.BGMMute, audio.FXMute));
        AssertVolumes(new[] { 0.3f, 0.8f, 0.5f }, audio);
        Assert.Equal(new[] { false, true, true }, Mutes(audio));
    }

    /// <summary>
    /// A stored mute counts as on when it is above zero, so 3 mutes the music and -2 leaves the
    /// effects audible. Creating the manager also rewrites both keys, as 1 and 0.
    /// </summary>
    [Fact]
    public void AnyPositiveStoredMuteMutesAndIsRewrittenAsOne()
    {
        store.SetInt(AudioManager.BgmMuteKey, 3);
        store.SetInt(AudioManager.FxMuteKey, -2);

        var audio = Create();

        Assert.Equal(new[] { true, false, false }, Mutes(audio));
        Assert.Equal(1, store.GetInt(AudioManager.BgmMuteKey));
        Assert.Equal(0, store.GetInt(AudioManager.FxMuteKey, -1));
    }

    /// <summary>
    /// factor is what is set, share what the sources should get of their own volume. Near the ends
    /// the two part: 0.01 becomes silence and 0.99 full volume, and values outside 0 to 1 are cut
    /// to the nearer end. The property and the store still hold the factor as set, so 1.5 reads
    /// back as 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.98f, 0.98f)]
    [InlineData(0.99f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    public void ChannelFactorScalesOnlyItsOwnChannel(float factor, float share)
    {
        var audio = Create();

        audio.BGMVolume = factor;
        Assert.Equal(0.6f * share, Volumes(audio)[Music], 5);
        Assert.Equal(new[] { 0.8f, 0.5f }, Volumes(audio)[1..]);
        Assert.Equal((factor, 1f), (audio.BGMVolume, audio.FXVolume));
        Assert.Equal(factor, store.GetFloat(AudioManager.BgmVolumeKey));

        // Music goes back to full first, so the effects half can also show that the music row is
        // left alone.
        audio.BGMVolume = 1f;
        audio.FXVolume = factor;
        Assert.Equal(0.6f, Volumes(audio)[Music]);
        Assert.Equal(0.8f * share, Volumes(audio)[Swap], 5);
        Assert.Equal(0.5f * share, Volumes(audio)[Click], 5);
        Assert.Equal((1f, factor), (audio.BGMVolume, audio.FXVolume));
        Assert.Equal(factor, store.GetFloat(AudioManager.FxVolumeKey));
    }

    /// <summary>
    /// Volume reads as the maximum of the two channels: 0.7 and 0.3 give 0.7, then 0.2 and 0.3 give
    /// 0.3. Setting it overwrites both, so their former ratio is lost.
    /// </summary>
    [Fact]
    public void VolumeReadsTheLargerChannelAndSetsBoth()
    {
        var audio = Create();
        audio.BGMVolume = 0.7f;
        audio.FXVolume = 0.3f;
        Assert.Equal(0.7f, audio.Volume);
        audio.BGMVolume = 0.2f;
        Assert.Equal(0.3f, audio.Volume);

        audio.Volume = 0.4f;
        Assert.Equal((0.4f, 0.4f), (audio.BGMVolume, audio.FXVolume));
        Assert.Equal(0.4f, store.GetFloat(AudioManager.BgmVolumeKey));
        Assert.Equal(0.4f, store.GetFloat(AudioManager.FxVolumeKey));
    }

    /// <summary>
    /// Each row names an operation and the music and effects factors expected after it, starting
    /// from 0.3 and 0.6. EnableFX, for example, leaves the music at 0.3 and raises the effects to
    /// 1.
    /// </summary>
    public static TheoryData<string, float, float> Switches => new()
    {
        { nameof(AudioManager.Enable), 1f, 1f },
        { nameof(AudioManager.EnableBGM), 1f, 0.6f },
        { nameof(AudioManager.EnableFX), 0.3f, 1f },
        { nameof(AudioManager.Disable), 0f, 0f },
        { nameof(AudioManager.DisableBGM), 0f, 0.6f },
        { nameof(AudioManager.DisableFX), 0.3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void EnableAndDisableSetVolumesAndLeaveTheMutes(string operation, float bgm, float fx)
    {
        var audio = Create();
        audio.BGMVolume = 0.3f;
        audio.FXVolume = 0.6f;
        // Muting the music beforehand makes a change to the mutes visible: after each operation it
        // must still be muted and the effects not.
        audio.BGMMute = true;

        Action run = operation switch
        {
            nameof(AudioManager.Enable) => audio.Enable,
            nameof(AudioManager.EnableBGM) => audio.EnableBGM,
            nameof(AudioManager.EnableFX) => audio.EnableFX,
            nameof(AudioManager.Disable) => audio.Disable,
            nameof(AudioManager.DisableBGM) => audio.DisableBGM,
            _ => audio.DisableFX,
        };
        run();

        Assert.Equal((bgm, fx), (audio.BGMVolume, audio.FXVolume));
        Assert.Equal(bgm, store.GetFloat(AudioManager.BgmVolumeKey, -1f));
        Assert.Equal(fx, store.GetFloat(AudioManager.FxVolumeKey, -1f));
        Assert.Equal((true, false), (audio.BGMMute, audio.FXMute));
        Assert.Equal(new[] { true, false, false }, Mutes(audio));
        Assert.Equal(1, store.GetInt(AudioManager.BgmMuteKey));
    }

    /// <summary>
    /// Mute reads true when both channels are muted, so muting the music alone leaves it false, and
    /// unmuting the effects later turns it false again while the music stays muted.
    /// </summary>
    [Fact]
    public void MuteNeedsBothChannelsAndSetsBoth()
    {
        var audio = Create();
        audio.BGMVolume = 0.5f;
        audio.BGMMute = true;
        Assert.False(audio.Mute);
        Assert.Equal(new[] { true, false, false }, Mutes(audio));
        Assert.Equal((1, 0), (store.GetInt(AudioManager.BgmMuteKey), store.GetInt(AudioManager.FxMuteKey, -1)));

        audio.Mute = true;
        Assert.True(audio.Mute);
        Assert.Equal(new[] { true, true, true }, Mutes(audio));
        Assert.Equal((1, 1), (store.GetInt(AudioManager.BgmMuteKey), store.GetInt(AudioManager.FxMuteKey)));
        // Muting leaves the volume factors alone.
        Assert.Equal((0.5f, 1f), (audio.BGMVolume, audio.FXVolume));
        AssertVolumes(new[] { 0.3f, 0.8f, 0.5f }, audio);

        audio.FXMute = false;
        Assert.Equal((true, false, false), (audio.BGMMute, audio.FXMute, audio.Mute));
        audio.Mute = false;
        Assert.Equal(new[] { false, false, false }, Mutes(audio));
        Assert.Equal((0, 0), (store.GetInt(AudioManager.BgmMuteKey, -1), store.GetInt(AudioManager.FxMuteKey, -1)));
    }

    [Fact]
    public void PlayDoesNotRestartASoundThatIsPlaying()
    {
        var audio = Create();
        audio.Play(Music);
        // Thirty frames at 60 per second are half a second. The bound of 0.4 lies below 0.5 × 0.9
        // = 0.45, which leaves room for the row's pitch.
        host.Step(30);
        var voice = Voice(audio, Music)!;
        float position = voice.Position;
        Assert.True(position > 0.4f);

        audio.Play(Music);
        host.Step();
        // Starts tells a restart from a continued play: a second Play on a running sound must
        // leave it at 1 and let the position move on.
        Assert.Equal(1, voice.Starts);
        Assert.True(voice.Position > position);

        // The looping music keeps playing past its length; an effect that has ended starts again.
        host.Step(120);
        // About two and a half seconds have gone by, more than the two-second clip lasts even at
        // pitch 0.9, so only looping can explain that it still plays.
        Assert.True(audio.IsPlaying(Music));
        audio.Play(Click);
        // Half a second outlasts the click's quarter-second clip, and the row does not loop.
        host.Step(30);
        Assert.False(audio.IsPlaying(Click));
        audio.Play(Click);
        Assert.Equal(2, Voice(audio, Click)!.Starts);

        // A stopped sound starts anew on the same voice, so the count on the voice fetched earlier
        // goes to 2.
        audio.Stop(Music);
        Assert.False(audio.IsPlaying(Music));
        audio.Play(Music);
        Assert.Equal(2, voice.Starts);
    }

    /// <summary>
    /// Names resolve to the last row that bears them, and the match is case-sensitive. Renaming the
    /// click row to "swap" leaves "click" without a row, so it resolves to Missing.
    /// </summary>
    [Fact]
    public void NamesFindTheirSoundsAndUnknownNamesOrIdsDoNothing()
    {
        var sounds = Table();
        sounds[Click].name = "swap";
        var audio = Create(sounds);

        // A later row with the same name takes the name over.
        Assert.Equal(Click, audio.GetSoundID("swap"));
        Assert.Equal(Music, audio.GetSoundID("music"));
        Assert.Equal(AudioManager.Missing, audio.GetSoundID("click"));
        Assert.Equal(AudioManager.Missing, audio.GetSoundID("Music"));

        audio.Play("music");
        Assert.True(audio.IsPlaying(Music));
        audio.Pause("music");
        Assert.False(audio.IsPlaying(Music));
        audio.Play("music");
        Assert.True(audio.IsPlaying(Music));
        audio.Stop("music");
        Assert.False(audio.IsPlaying(Music));

        audio.Play("click");
        // The ids just outside the three rows, and the extremes of int; the calls must return
        // quietly and IsPlaying must answer false.
        foreach (int id in new[] { -1, 3, int.MaxValue, int.MinValue })
        {
            audio.Play(id);
            audio.Pause(id);
            audio.Stop(id);
            Assert.False(audio.IsPlaying(id));
        }

        // The music was stopped above and is the one clip any voice holds, so the unknown names
        // and ids started no sound.
        Assert.DoesNotContain(host.Audio.Voices, v => v.IsPlaying);
        Assert.All(host.Audio.Voices, v => Assert.Same(sounds[Music].clip, v.Clip));
    }

    [Fact]
    public void ASecondManagerRemovesItselfBeforeTouchingAnything()
    {
        var first = Create();
        first.BGMVolume = 0.4f;
        // A value the first manager has not applied: a second one reading and applying settings would use it.
        store.SetFloat(AudioManager.FxVolumeKey, 0.2f);
        // Counted after the test's own write, so a later difference can come only from the second
        // manager.
        int changes = store.Changes;

        var sounds = Table();
        var second = Create(sounds);

        // The second manager's node is marked destroyed at once, within Create, but is gone only
        // after the next step; both stages are checked. Its rows got no source and its node holds
        // a single component, so it stopped before building anything.
        Assert.True(second.Node.IsDestroyed);
        Assert.All(sounds, s => Assert.Null(s.source));
        Assert.Single(second.Node.Components);
        Assert.Equal(changes, store.Changes);
        Assert.Same(first, AudioManager.Instance);

        host.Step();
        Assert.True(second.Node.IsGone);
        Assert.Same(first, AudioManager.Instance);
        // The music is at 0.6 × 0.4 = 0.24. Had the stored effects factor of 0.2 been applied, the
        // other two would read 0.16 and 0.1.
        AssertVolumes(new[] { 0.24f, 0.8f, 0.5f }, first);
        first.Play(Swap);
        Assert.True(first.IsPlaying(Swap));
    }

    /// <summary>
    /// Counts calls of the store's Changed hook, which lets a test show that an action wrote
    /// nothing.
    /// </summary>
    sealed class CountingStore : PreferenceStore
    {
        public int Changes { get; private set; }

        protected override void Changed() => Changes++;
    }
}
