/*
 * Checks that settings and progress outlive the program by running two scenes in turn over one
 * preferences file. The first run changes them through the settings screen and a saved result; the
 * second reads them back from the audio, the controls and the endless locks. The first driver must
 * be disposed before the second is built, as it would be in a real restart.
 */
using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Records;
using Glimmerfall.Scene;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

/// <summary>What the player set and reached is still there when the program starts again, from its preferences file.</summary>
public sealed class RestartTests : IDisposable
{
    /// <summary>
    /// Made anew for each test instance, so no test starts with another's preferences.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("glimmerfall-restart-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Each call opens a new store on the same path, so the stored preferences pass between the
    /// runs through the file.
    /// </summary>
    SceneDriver Run() => new(preferences: new FilePreferenceStore(Path.Combine(folder, "preferences.json"), new MemoryLog()));

    [Fact]
    public void SettingsAndUnlocksSurviveARestart()
    {
        using (var d = Run())
        {
            Assert.True(d.Until(() => d.Shown("Home")));
            d.Seconds(0.5f);
            var s = d.Scene.Screens.Settings;
            d.Click(s.HomeButton);
            Assert.True(d.Until(() => d.Shown(SettingsScreen.ScreenName), 3f));
            d.Seconds(0.5f);
            // Only the effects are muted; the second run checks that the music is not, so the two
            // settings cannot be mixed up unnoticed.
            d.Click(s.EffectsMute);
            Slide(d, s.MusicVolume, 0.3f);
            Slide(d, s.Sensitivity, 1f);
            // A normal game's result that reaches the first lock's threshold.
            ProfileManager.Instance.SaveStatistics(Difficult.normal, EndlessScreens.Locks[0].Score, 4, 200f);
        }

        using (var d = Run())
        {
            var audio = d.Scene.Audio;
            Assert.True(audio.FXMute);
            Assert.False(audio.BGMMute);
            // Compared to two decimals, because the value comes from a touch position on the track
            // and not from an exact number.
            Assert.Equal(0.3f, audio.BGMVolume, 2);
            Assert.Equal(StoredSettings.Sensitivity.Max, Grid.senScaler);

            var s = d.Scene.Screens.Settings;
            Assert.True(d.Until(() => d.Shown("Home")));
            d.Seconds(0.5f);
            d.Click(s.HomeButton);
            Assert.True(d.Until(() => d.Shown(SettingsScreen.ScreenName), 3f));
            d.Step(2);
            Assert.Equal(0.3f, s.MusicVolume.Value, 2);
            Assert.Equal(StoredSettings.Sensitivity.Max, s.Sensitivity.Value);
            var fx = s.EffectsMute.Node.GetComponent<MuteController>()!;
            // The mute button must show its disabled picture too, so the icon agrees with the
            // restored setting.
            Assert.Same(fx.disabledSprite, fx.image!.Sprite);
            d.Seconds(0.5f);
            d.Click(s.BackButton);

            d.OpenEndless();
            var endless = d.Scene.Screens.Endless;
            // The saved score just reaches the first threshold, so lock 2 is gone while lock 3
            // remains.
            Assert.Null(endless.LockOf(2));
            Assert.True(endless.ModeButtons[1].Node.ActiveSelf);
            Assert.NotNull(endless.LockOf(3));
        }
    }

    static void Slide(SceneDriver d, Slider slider, float share)
    {
        // The handle's parent is the track it runs along. On a track 200 wide starting at x = 100,
        // a share of 0.3 touches x = 160. Press and release each get a frame of their own, so the
        // slider sees both.
        var area = slider.HandleRect!.Node.Parent!.GetComponent<RectTransform>()!.ScreenRect;
        d.Host.TouchDown(new Vector2(area.x + area.width * share, area.center.Y));
        d.Step();
        d.Host.TouchUp();
        d.Step();
    }
}
