/*
 * Drives the keys screen through a whole running scene and checks its labels, its status line, the
 * stored bindings and the way in and out. AtKeys walks from the home screen through the settings
 * to the keys, and a test then clicks with the pointer or uses Press to send a raw control. Most
 * checks pair what is shown with what is bound: choosing a button puts the screen into a waiting
 * state, and the next control pressed ends it. Tests that care about persistence pass in a
 * preference store of their own, so it can be read directly or given to a second scene.
 */
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Screens;

public class KeysScreenTests
{
    /// <summary>
    /// Every wait is asserted, so a walk that stalls fails here and not in a later check. The
    /// half-second pauses let each screen settle before the next click. The caller owns the
    /// returned driver and must dispose it. With no store given, the caller has no handle on what
    /// is saved.
    /// </summary>
    static SceneDriver AtKeys(PreferenceStore? store = null)
    {
        var d = new SceneDriver(preferences: store);
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(1f);
        d.Click(d.Scene.Screens.Settings.HomeButton);
        Assert.True(d.Until(() => d.Shown(SettingsScreen.ScreenName), 3f));
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.Keys.OpenButton);
        Assert.True(d.Until(() => d.Shown(KeysScreen.ScreenName), 3f));
        d.Seconds(0.5f);
        return d;
    }

    /// <summary>
    /// Sends a physical control such as "Key.X" or "Pad2.North", not a game key, so the press
    /// passes through the bindings under test. The two frames let the scene take it in before the
    /// caller asserts.
    /// </summary>
    static void Press(SceneDriver d, string control)
    {
        d.Host.PressControl(control);
        d.Step(2);
    }

    [Fact]
    public void The_settings_show_the_keys_of_both_players_and_the_menus()
    {
        using var d = AtKeys();
        var keys = d.Scene.Screens.Keys;
        Assert.Equal("Left\nPad 1 Left", keys.LabelOf(Key.Left).Text);
        Assert.Equal("A\nPad 2 Left", keys.LabelOf(Key.Left2).Text);
        // The first line of a label holds the keyboard controls and the second the pad's; several
        // controls on one line are joined with " / ".
        Assert.Equal("Enter / Keypad Enter\nPad 1 A", keys.LabelOf(Key.Swap).Text);
        Assert.Equal("Left Shift\nPad 2 LB / Pad 2 RB", keys.LabelOf(Key.Raise2).Text);
        Assert.StartsWith("Escape", keys.LabelOf(Key.Back).Text);
    }

    [Fact]
    public void The_settings_screen_says_what_the_keys_are_and_follows_a_change()
    {
        using var d = AtKeys();
        // The label is fetched once, before the change, and read again afterwards, so the settings
        // screen has to update this same label.
        var summary = d.Scene.Screens.Keys.Summary;
        // Each player's keys apart: they are not one set.
        Assert.Equal("Player 1: the arrows move the cursor, Enter swaps, Right Shift pushes the stack up. " +
                     "Player 2: W A S D, Space and Left Shift. Playing alone, you have both.", summary.Text);
        var keys = d.Scene.Screens.Keys;
        d.Click(keys.ButtonOf(Key.Swap));
        Press(d, "Key.X");
        d.Click(keys.BackButton);
        Assert.True(d.Until(() => d.Shown(SettingsScreen.ScreenName), 3f));
        // Only player 1's part may change: X replaces Enter there, while player 2's list stays as
        // it was.
        Assert.Contains("X swaps", summary.Text);
        Assert.Contains("Player 2: W A S D, Space", summary.Text);
        Assert.True(summary.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_key_chosen_and_pressed_takes_the_place_of_the_old_one_and_is_kept()
    {
        var store = new MemoryPreferenceStore();
        using (var d = AtKeys(store))
        {
            var keys = d.Scene.Screens.Keys;
            d.Click(keys.ButtonOf(Key.Swap));
            Assert.StartsWith("Press a key", keys.Status.Text);
            Press(d, "Key.X");
            Assert.Equal("X\nPad 1 A", keys.LabelOf(Key.Swap).Text);
            Assert.Equal(KeysScreen.IdleText, keys.Status.Text);
            // A keyboard press replaces the whole keyboard half, Enter and Keypad Enter together,
            // and leaves the pad half alone. The store is already up to date here, without the
            // screen being left.
            Assert.Contains("Swap=Key.X|Pad1.South", store.GetString(KeyBindings.PreferenceKey));

            // Escape while waiting leaves the binding, and the screen, as they were.
            d.Click(keys.ButtonOf(Key.Raise));
            // Escape is also bound to Back, so it has two possible meanings here. While a key is
            // awaited it must only end the wait; the extra frames give a wrongly started screen
            // change time to show.
            Press(d, "Key.Escape");
            d.Step(5);
            Assert.True(d.Shown(KeysScreen.ScreenName));
            Assert.StartsWith("Right Shift", keys.LabelOf(Key.Raise).Text);
        }

        // The next run plays with it: X swaps, Enter no longer does.
        using (var d = new SceneDriver(preferences: store))
        {
            // The first scene is disposed by now, so the binding can only have come from the
            // shared store. The exact match also shows that X serves no other key.
            Assert.Equal(new[] { Key.Swap }, d.World.Bindings.KeysOf("Key.X"));
            Assert.DoesNotContain(Key.Swap, d.World.Bindings.KeysOf("Key.Enter"));
        }
    }

    [Fact]
    public void With_the_keyboard_alone_a_key_is_chosen_changed_and_put_back()
    {
        using var d = AtKeys();
        var keys = d.Scene.Screens.Keys;
        var focus = d.Scene.Focus;
        // The first arrow shows the focus at the top left: player 1's Left; then across and down to player 2's Up.
        Press(d, "Key.Down");
        Assert.Same(keys.ButtonOf(Key.Left), focus.Focused);
        Press(d, "Key.Right");
        Assert.Same(keys.ButtonOf(Key.Left2), focus.Focused);
        // Player 2's Up lies two rows below player 2's Left, hence two presses.
        Press(d, "Key.Down");
        Press(d, "Key.Down");
        Assert.Same(keys.ButtonOf(Key.Up2), focus.Focused);
        // Enter chooses it; it is not taken as the new key.
        Press(d, "Key.Enter");
        Assert.StartsWith("Press a key", keys.Status.Text);
        // A pad control replaces only the pad half: "Pad 2 Up" becomes "Pad 2 Y" and W stays.
        Press(d, "Pad2.North");
        Assert.Equal("W\nPad 2 Y", keys.LabelOf(Key.Up2).Text);
        // Focus must be on again once the key is taken, or the keyboard could not carry on through
        // the screen.
        Assert.True(focus.Enabled);

        d.Click(keys.DefaultsButton);
        Assert.Equal("W\nPad 2 Up", keys.LabelOf(Key.Up2).Text);
        // Back leaves for the settings.
        d.Host.PressKey(Key.Back);
        Assert.True(d.Until(() => d.Shown(SettingsScreen.ScreenName), 3f));
    }

    [Fact]
    public void Defaults_can_be_undone_until_a_key_is_changed_or_the_screen_is_left()
    {
        var store = new MemoryPreferenceStore();
        using var d = AtKeys(store);
        var keys = d.Scene.Screens.Keys;
        // The argument true finds the caption even on an inactive node. The same label is read
        // again after the screen has been left and reopened.
        var caption = keys.DefaultsButton.Node.GetComponentInChildren<TextLabel>(true)!;
        d.Click(keys.ButtonOf(Key.Swap));
        Press(d, "Key.X");
        // Keeps the stored text as it stands with X bound, so that the undo can be compared with
        // it character for character.
        string own = store.GetString(KeyBindings.PreferenceKey);

        d.Click(keys.DefaultsButton);
        Assert.StartsWith("Enter", keys.LabelOf(Key.Swap).Text);
        Assert.Equal("Undo", caption.Text);
        Assert.Equal(KeysScreen.DefaultsText, keys.Status.Text);
        // The same button now undoes: it brings back the label, the stored text and its own
        // caption.
        d.Click(keys.DefaultsButton);
        Assert.Equal("X\nPad 1 A", keys.LabelOf(Key.Swap).Text);
        Assert.Equal(own, store.GetString(KeyBindings.PreferenceKey));
        Assert.Equal("Defaults", caption.Text);

        // Once another key is changed, Defaults is Defaults again.
        d.Click(keys.DefaultsButton);
        // Defaults has just been pressed, so the button offers its undo. Key.Undo here is a game
        // key being rebound, not that button; binding it to Y is what withdraws the offer.
        d.Click(keys.ButtonOf(Key.Undo));
        Press(d, "Key.Y");
        Assert.Equal("Defaults", caption.Text);
        d.Click(keys.DefaultsButton);
        Assert.Equal("Undo", caption.Text);
        // And once the screen is left, its undo is gone with it.
        d.Click(keys.BackButton);
        Assert.True(d.Until(() => d.Shown(SettingsScreen.ScreenName), 3f));
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.Keys.OpenButton);
        Assert.True(d.Until(() => d.Shown(KeysScreen.ScreenName), 3f));
        d.Seconds(0.5f);
        Assert.Equal("Defaults", caption.Text);
        // Leaving drops the undo but not the defaults: Swap is still on Enter, not back on X.
        Assert.StartsWith("Enter", keys.LabelOf(Key.Swap).Text);
    }
}
