using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Storage;

namespace Glimmerfall.Audio;

/// <summary>
/// Owns every sound of the game and its two channels, music and effects, each with a stored volume factor and
/// mute. Everything else plays sounds through it by id.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>
    /// These ids are used directly as indexes into `sounds`, so the table's rows must stand in this
    /// order; moving a row changes what each id plays.
    /// </summary>
    public const int MENU_SONG = 0;
    public const int BREAK_SONG = 1;
    public const int CLICK_SONG = 2;
    public const int COMBINE_SONG = 3;
    public const int COMBO_SONG = 4;
    public const int GAME_OVER_SONG = 5;
    public const int GO_SONG = 6;
    public const int NEAR_DEATH_SONG = 7;
    public const int OPENING_SONG = 8;
    public const int READY_SONG = 9;
    public const int SWAP_SONG = 10;

    /// <summary>
    /// StoredSettings reads under these same keys; renaming one makes players' saved values fall
    /// out of use.
    /// </summary>
    public const string BgmVolumeKey = "volume.bgm";
    public const string FxVolumeKey = "volume.fx";
    public const string BgmMuteKey = "mute.bgm";
    public const string FxMuteKey = "mute.fx";

    /// <summary>Returned by <see cref="GetSoundID"/> for a name that is not in the table.</summary>
    public const int Missing = -1;

    static AudioManager? instance;

    public Sound[] sounds = Array.Empty<Sound>();
    readonly Dictionary<string, int> dict = new(StringComparer.Ordinal);
    float bgmVolume = 1f;
    float fxVolume = 1f;
    bool bgmMute;
    bool fxMute;

    static AudioManager() => SingletonRegistry.Register(() => instance = null);

    public static AudioManager? Instance => instance;

    PreferenceStore Store => World.Preferences;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }

        instance = this;
        float bgm = StoredSettings.BgmVolume.Read(Store, World.Log);
        float fx = StoredSettings.FxVolume.Read(Store, World.Log);
        int muteBgm = StoredSettings.BgmMute.Read(Store, World.Log);
        int muteFx = StoredSettings.FxMute.Read(Store, World.Log);
        for (int i = 0; i < sounds.Length; i++)
        {
            var s = sounds[i];
            s.source = Node.AddComponent<SoundPlayer>(p =>
            {
                p.Clip = s.clip;
                p.Pitch = s.pitch;
                p.Volume = s.volume;
                p.Loop = s.loop;
            });
            dict[s.name] = i;
        }

        ConfigVolume(bgm, fx);
        ConfigMute(muteBgm > 0, muteFx > 0);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Starts a sound unless it is already playing; a playing sound is not restarted.</summary>
    public void Play(int id)
    {
        var player = Player(id);
        if (player != null && !player.IsPlaying) player.Play();
    }

    /// <summary>
    /// Starts a sound, as <see cref="Play(int)"/> does, at <paramref name="pitch"/> times its own pitch; a sound
    /// already playing changes its pitch and goes on.
    /// </summary>
    public void Play(int id, float pitch)
    {
        var player = Player(id);
        if (player == null) return;
        player.Pitch = Math.Clamp(sounds[id].pitch * pitch, -3f, 3f);
        if (!player.IsPlaying) player.Play();
    }

    /// <summary>Semitones the combo sound rises per combo level past the first (x2), and the most it rises.</summary>
    public const int ComboSemitones = 2;

    public const int ComboSemitonesMost = 12;

    /// <summary>The combo sound's pitch for a combo of <paramref name="level"/>: x2 at its own pitch, each level higher.</summary>
    public static float ComboPitch(int level) =>
        MathF.Pow(2f, Math.Min(ComboSemitonesMost, ComboSemitones * Math.Max(0, level - 2)) / 12f);

    public void Stop(int id) => Player(id)?.Stop();

    public void Pause(int id) => Player(id)?.Pause();

    /// <summary>The id of a named sound, or <see cref="Missing"/>.</summary>
    public int GetSoundID(string name) => dict.TryGetValue(name, out var id) ? id : Missing;

    public void Play(string name) => Play(GetSoundID(name));

    public void Stop(string name) => Stop(GetSoundID(name));

    public void Pause(string name) => Pause(GetSoundID(name));

    /// <summary>Whether a sound's player is playing now.</summary>
    public bool IsPlaying(int id) => Player(id)?.IsPlaying ?? false;

    /// <summary>Reads as the larger channel factor; setting it sets both.</summary>
    public float Volume
    {
        // With music at 0.3 and effects at 0.8 this reads 0.8; writing 0.8 back raises music to
        // 0.8 too.
        get => Math.Max(bgmVolume, fxVolume);
        set => ConfigVolume(value, value);
    }

    public float BGMVolume
    {
        get => bgmVolume;
        set => ConfigVolume(value, fxVolume);
    }

    public float FXVolume
    {
        get => fxVolume;
        set => ConfigVolume(bgmVolume, value);
    }

    public bool BGMMute
    {
        get => bgmMute;
        set => ConfigMute(value, fxMute);
    }

    public bool FXMute
    {
        get => fxMute;
        set => ConfigMute(bgmMute, value);
    }

    /// <summary>True only when both channels are muted; setting it mutes or unmutes both.</summary>
    public bool Mute
    {
        get => bgmMute && fxMute;
        set
        {
            ConfigMute(value, fxMute);
            // Reads `bgmMute` as the call above has just set it, so both channels end at `value`.
            ConfigMute(bgmMute, value);
        }
    }

    /// <summary>
    /// Acts on volume factors, not mutes: a muted channel stays silent, and the level held before a
    /// Disable is not brought back.
    /// </summary>
    public void Enable() => ConfigVolume(1f, 1f);

    public void EnableBGM() => ConfigVolume(1f, fxVolume);

    public void EnableFX() => ConfigVolume(bgmVolume, 1f);

    public void Disable() => ConfigVolume(0f, 0f);

    public void DisableBGM() => ConfigVolume(0f, fxVolume);

    public void DisableFX() => ConfigVolume(bgmVolume, 0f);

    void ConfigVolume(float bgm, float fx)
    {
        foreach (var s in sounds)
        {
            if (s.source == null) continue;
            float factor = s.bgm ? bgm : fx;
            // Factors near the ends snap: 0.005 gives silence and 0.995 the sound's full volume,
            // while 0.5 on a sound of 0.8 gives 0.4. The fields and store keep the unsnapped
            // factor.
            s.source.Volume = factor <= 0.01f ? 0f : factor >= 0.99f ? s.volume : factor * s.volume;
        }

        bgmVolume = bgm;
        fxVolume = fx;
        Store.SetFloat(BgmVolumeKey, bgm);
        Store.SetFloat(FxVolumeKey, fx);
    }

    /// <summary>
    /// Leaves the volume factors alone, so unmuting returns to the earlier level.
    /// </summary>
    void ConfigMute(bool bgm, bool fx)
    {
        foreach (var s in sounds)
            if (s.source != null)
                s.source.Mute = s.bgm ? bgm : fx;
        bgmMute = bgm;
        fxMute = fx;
        Store.SetInt(BgmMuteKey, bgm ? 1 : 0);
        Store.SetInt(FxMuteKey, fx ? 1 : 0);
    }

    /// <summary>
    /// Missing (-1) fails the range check, and a row has no player until Awake has run; both give
    /// null.
    /// </summary>
    SoundPlayer? Player(int id) => id >= 0 && id < sounds.Length ? sounds[id].source : null;
}
