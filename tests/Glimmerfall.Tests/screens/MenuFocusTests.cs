/*
 * Checks that menus can be worked by keyboard or pad alone, in a complete scene. Each test starts
 * from AtHome, sends raw controls with Press and reads the scene's one focus object: which control
 * it holds and whether its ring is showing. The focus is hidden until an arrow or pad direction is
 * used, stays out of the way while the game takes the keys, keeps to the overlay on top, and is
 * hidden again by a touch.
 */
using Glimmerfall.Audio;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Screens;

public class MenuFocusTests
{
    static void Press(SceneDriver d, string control)
    {
        d.Host.PressControl(control);
        d.Step(2);
    }

    static SceneDriver AtHome()
    {
        var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(1f);
        return d;
    }

    /// <summary>
    /// Adds up the starts of all voices that hold the click clip, since more than one may have
    /// played it. The total runs from the start of the scene, so compare it before and after an
    /// action.
    /// </summary>
    static int Clicks(SceneDriver d) =>
        d.Host.Audio.Voices.Where(v => v.Clip == d.Scene.Audio.sounds[AudioManager.CLICK_SONG].clip).Sum(v => v.Starts);

    [Fact]
    public void The_arrows_move_the_focus_over_the_main_menu_and_Enter_presses_with_a_click()
    {
        using var d = AtHome();
        var focus = d.Scene.Focus;
        Assert.False(focus.Showing);
        Press(d, "Key.Down");
        Assert.True(focus.Showing);
        Assert.NotNull(focus.Focused);
        // The ring is drawn around the focused control.
        var ring = focus.ring!;
        Assert.True(ring.Node.ActiveInHierarchy);
        var around = focus.Focused!.Node.GetComponent<RectTransform>()!.ScreenRect;
        // The ring has to surround the control: it contains the control's centre and is wider than
        // it.
        Assert.True(ring.ScreenRect.Contains(around.center) && ring.ScreenRect.width > around.width);

        // Down, and down again, reach the "Endless" button from the top of the menu.
        for (int i = 0; i < 8 && focus.Focused != d.Scene.Screens.EndlessButton; i++) Press(d, "Key.Down");
        // The loop gives up after eight presses, so an unreachable button fails here and does not
        // hang the test.
        Assert.Same(d.Scene.Screens.EndlessButton, focus.Focused);
        int clicks = Clicks(d);
        Press(d, "Key.Enter");
        Assert.Equal(clicks + 1, Clicks(d));
        Assert.True(d.Until(() => d.Shown(EndlessScreens.ScreenName), 3f));

        // The pad does the same.
        d.Seconds(0.5f);
        Press(d, "Pad1.DpadDown");
        Assert.True(focus.Showing);
        // Which control comes first is left open; it only has to belong to the endless screen, not
        // to the menu that was just left.
        Assert.Contains(focus.Focused, d.Scene.Screens.Endless.ModeButtons.Cast<Selectable>().Concat(new[] { d.Scene.Screens.Endless.BackButton }));
    }

    [Fact]
    public void Over_an_overlay_only_its_own_controls_take_the_focus()
    {
        using var d = AtHome();
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        // The game must be enabled and the ready-go display over, so that the next arrow reaches
        // the cursor.
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled && !d.Scene.Screens.ReadyGo.Enabled, 5f));
        // While the game takes the keys, the arrows are the cursor's.
        Press(d, "Key.Down");
        Assert.False(d.Scene.Focus.Showing);
        Assert.True(d.Scene.MainGame.cursor!.Shown);

        d.Host.PressKey(Key.Back);
        Assert.True(d.Until(() => d.Shown("Pause"), 2f));
        d.Seconds(0.5f);
        var pause = new Selectable[] { d.Scene.Screens.ContinueButton, d.Scene.Screens.PauseSettingsButton, d.Scene.Screens.PauseMenuButton };
        // Three moves down and three up, checked after each one, would show any escape to a
        // control behind the overlay. The walk has to end on Continue, which Enter then presses.
        for (int i = 0; i < 6; i++)
        {
            Press(d, i < 3 ? "Key.Down" : "Key.Up");
            Assert.Contains(d.Scene.Focus.Focused, pause);
        }

        Assert.Same(d.Scene.Screens.ContinueButton, d.Scene.Focus.Focused);
        Press(d, "Key.Enter");
        Assert.True(d.Scene.MainGame.Enabled);
    }

    [Fact]
    public void A_focused_slider_moves_with_left_and_right_and_the_pointer_puts_the_ring_away()
    {
        using var d = AtHome();
        d.Click(d.Scene.Screens.Settings.HomeButton);
        Assert.True(d.Until(() => d.Shown(SettingsScreen.ScreenName), 3f));
        d.Seconds(0.5f);
        var settings = d.Scene.Screens.Settings;
        Press(d, "Key.Down");
        // The first press above only brings the focus up; at most six more look for the slider,
        // and the check below fails if none reaches it.
        for (int i = 0; i < 6 && d.Scene.Focus.Focused != settings.MusicVolume; i++) Press(d, "Key.Down");
        Assert.Same(settings.MusicVolume, d.Scene.Focus.Focused);
        float before = settings.MusicVolume.Value;
        Press(d, "Key.Left");
        Assert.True(settings.MusicVolume.Value < before);
        // The slider must also drive the music volume, not just move its handle; the two are
        // compared to three decimals.
        Assert.Equal(settings.MusicVolume.Value, d.Scene.Audio.BGMVolume, 3);

        // Touch down and touch up each get a frame of their own, so the scene sees both. The ring
        // node is checked as well as the flag, because the flag alone would not prove that the
        // ring is no longer drawn.
        d.Host.TouchDown(new System.Numerics.Vector2(10f, 10f));
        d.Step();
        d.Host.TouchUp();
        d.Step();
        Assert.False(d.Scene.Focus.Showing);
        Assert.False(d.Scene.Focus.ring!.Node.ActiveInHierarchy);
    }
}
