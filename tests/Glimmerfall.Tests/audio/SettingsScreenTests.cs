/*
 * Drives the settings screen of the whole game through SceneDriver, with real clicks and touches
 * in place of calls to the controls. Most tests fill a preference store, start the game on it,
 * walk to the screen with Open and then compare the controls, the AudioManager or board setting
 * behind them, and the store. SlideTo moves a slider by touch. The last test reaches the screen
 * from the pause overlay instead, and follows which screens and the banner show on the way there
 * and back.
 */
using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Board;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Audio;

/// <summary>The settings screen, driven with clicks and drags: mutes, volumes and the swipe sensitivity.</summary>
public class SettingsScreenTests
{
    /// <summary>A store that counts its writes.</summary>
    sealed class CountingStore : PreferenceStore
    {
        public int Writes;

        protected override void Changed() => Writes++;
    }

    /// <summary>
    /// Goes from the start of the game to the settings screen by way of Home. The waits are
    /// asserted, so a screen that does not appear fails here and not later as a wrong slider value.
    /// Half a second passes before the click and again before the caller takes over.
    /// </summary>
    static void Open(SceneDriver d)
    {
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.Settings.HomeButton);
        Assert.True(d.Until(() => d.Shown(SettingsScreen.ScreenName), 3f));
        d.Seconds(0.5f);
    }

    /// <summary>Presses a slider at a share of its range and lets go, as a finger does.</summary>
    static void SlideTo(SceneDriver d, Slider slider, float share)
    {
        // The handle's parent spans the handle's travel, so share 0 is its left edge and 1 its
        // right. With x = 100 and width 200, share 0.25 presses at 200 and then drags to 150.
        // Starting from the middle means the value comes from the drag as well as from the press.
        var area = slider.HandleRect!.Node.Parent!.GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vector2(area.x + area.width * share, area.center.Y);
        d.Host.TouchDown(new Vector2(area.x + area.width * 0.5f, area.center.Y));
        d.Step();
        d.Host.TouchMove(at);
        d.Step(2);
        d.Host.TouchUp();
        d.Step();
    }

    [Fact]
    public void ShowingTheStoredSettingsWritesNothing()
    {
        var store = new CountingStore();
        store.SetFloat(AudioManager.BgmVolumeKey, 0.8f);
        store.SetFloat(AudioManager.FxVolumeKey, 0.2f);
        store.SetInt(AudioManager.BgmMuteKey, 1);
        using var d = new SceneDriver(preferences: store);
        Assert.True(d.Until(() => d.Shown("Home")));
        // Taken once Home shows, so writes made while the game starts do not count; what follows
        // covers opening and showing the screen.
        int before = store.Writes;
        Open(d);
        var s = d.Scene.Screens.Settings;
        Assert.Equal(before, store.Writes);
        Assert.Equal(0.8f, s.MusicVolume.Value);
        Assert.Equal(0.2f, s.EffectsVolume.Value);
        // The overall slider shows the larger channel; the sensitivity its default, which is not stored at all.
        Assert.Equal(0.8f, s.AllVolume.Value);
        Assert.Equal(1f, s.Sensitivity.Value);
        Assert.False(store.HasKey(Grid.SensitivityKey));
    }

    /// <summary>
    /// The overall button acts on "both muted". With only the music muted that is false, so the
    /// first click mutes both channels; the second finds both muted and clears both. The picture
    /// must follow at each click.
    /// </summary>
    [Fact]
    public void TheAllMuteFlipsBothChannelsFromWhatIsStoredAndShowsItsPicture()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(AudioManager.BgmMuteKey, 1);
        using var d = new SceneDriver(preferences: store);
        Open(d);
        var s = d.Scene.Screens.Settings;
        var audio = d.Scene.Audio;
        var all = s.AllMute.Node.GetComponent<MuteController>()!;
        // Only the music is muted: "all" is not, and shows the playing speaker.
        Assert.Same(all.enabledSprite, all.image!.Sprite);
        d.Click(s.AllMute);
        Assert.True(audio.BGMMute && audio.FXMute);
        Assert.Same(all.disabledSprite, all.image.Sprite);
        Assert.Equal(1, store.GetInt(AudioManager.FxMuteKey));
        d.Click(s.AllMute);
        Assert.False(audio.BGMMute || audio.FXMute);
        Assert.Same(all.enabledSprite, all.image.Sprite);
        // The music toggle was shown once, when the screen first opened; muting it leaves its slider alone.
        float volume = s.MusicVolume.Value;
        d.Click(s.MusicMute);
        Assert.True(audio.BGMMute);
        Assert.False(audio.FXMute);
        Assert.Equal(volume, s.MusicVolume.Value);
        Assert.Equal(volume, audio.BGMVolume);
    }

    [Fact]
    public void TheAllVolumeShowsTheLargerChannelAndSetsBoth()
    {
        var store = new MemoryPreferenceStore();
        store.SetFloat(AudioManager.BgmVolumeKey, 0.8f);
        store.SetFloat(AudioManager.FxVolumeKey, 0.2f);
        using var d = new SceneDriver(preferences: store);
        Open(d);
        var s = d.Scene.Screens.Settings;
        Assert.Equal(0.8f, s.AllVolume.Value);
        // The overall slider stood at 0.8 with the channels at 0.8 and 0.2; dragging it brings
        // both to the same value. Two decimals are compared, since a touch position gives no exact
        // share.
        SlideTo(d, s.AllVolume, 0.5f);
        Assert.Equal(0.5f, d.Scene.Audio.BGMVolume, 2);
        Assert.Equal(0.5f, d.Scene.Audio.FXVolume, 2);
        Assert.Equal(0.5f, store.GetFloat(AudioManager.FxVolumeKey), 2);
        // A channel's own slider must leave the other channel at 0.5.
        SlideTo(d, s.EffectsVolume, 0.25f);
        Assert.Equal(0.25f, d.Scene.Audio.FXVolume, 2);
        Assert.Equal(0.5f, d.Scene.Audio.BGMVolume, 2);
    }

    [Fact]
    public void TheSensitivitySliderReachesTheBoardsSettingAndAStoredValueOutOfRangeIsShownClamped()
    {
        var store = new MemoryPreferenceStore();
        store.SetFloat(Grid.SensitivityKey, 9f);
        using var d = new SceneDriver(preferences: store);
        Open(d);
        var s = d.Scene.Screens.Settings;
        // The stored 9 lies above the range, so the slider stands at the maximum, while the log
        // line quotes the value as stored.
        Assert.Equal(StoredSettings.Sensitivity.Max, s.Sensitivity.Value);
        Assert.Contains(d.Host.Log.Lines, l => l.Message.Contains("\"sense.conf\" is 9"));
        // Slid to the middle of its range: half way from 0.5 to 3.
        SlideTo(d, s.Sensitivity, 0.5f);
        // 0.5 + 0.5 × (3 - 0.5) = 1.75. The label shows one decimal, which turns 1.75 into 1.8x.
        Assert.Equal(1.75f, Grid.senScaler, 2);
        Assert.Equal(1.75f, store.GetFloat(Grid.SensitivityKey), 2);
        Assert.Equal("1.8x", s.SensitivityValue.Text);
    }

    [Fact]
    public void FromThePauseOverlayTheSettingsGoBackToItAndItsBanner()
    {
        using var d = new SceneDriver();
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        // The pause button is clicked only once play has begun and the ReadyGo overlay is done.
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled && !d.Scene.Screens.ReadyGo.Enabled, 6f));
        d.Click(d.Scene.Screens.PauseButton);
        Assert.True(d.Until(() => d.Shown("Pause"), 2f));
        d.Seconds(0.5f);
        Assert.True(Banner(d));
        d.Click(d.Scene.Screens.PauseSettingsButton);
        Assert.True(d.Until(() => d.Shown(SettingsScreen.ScreenName) && !d.Shown("Pause"), 2f));
        // The settings take the place of the pause overlay and hide the banner, while the
        // Singleplayer screen stays shown beneath.
        Assert.False(Banner(d));
        Assert.True(d.Shown("Singleplayer"));
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.Settings.BackButton);
        Assert.True(d.Until(() => d.Shown("Pause") && !d.Shown(SettingsScreen.ScreenName), 2f));
        Assert.True(Banner(d));
        // Coming back from the settings must not resume play: the game stays disabled until the
        // pause itself is left.
        Assert.False(d.Scene.MainGame.Enabled);
    }

    /// <summary>The banner strip is on the screen.</summary>
    static bool Banner(SceneDriver d) =>
        d.World.Roots.FirstOrDefault(r => r.Name == "House Adverts")?.Find("Banner") is { ActiveInHierarchy: true };
}
