/*
 * Checks the table that maps control names such as "Key.X" or "Pad1.South" to the game's keys: its
 * defaults, rebinding, the stored text and the names shown to players. Each KeyBindings reads a
 * preference store when it is made, and Bind and ResetToDefaults write back to it. The tests
 * therefore make a second instance over the same store to see what was kept. Several of them guard
 * one rule: the menus' Back and Enter must not lose their last keyboard key.
 */
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Storage;
using Xunit;

namespace Glimmerfall.Engine.Tests.Input;

public class KeyBindingsTests
{
    static List<Key> Resolve(KeyBindings bindings, params string[] held)
    {
        var keys = new List<Key>();
        // Resolve writes into the caller's list; the helper gives it a new one, so no keys remain
        // from an earlier call.
        bindings.Resolve(held, keys);
        return keys;
    }

    /// <summary>
    /// One control may press several keys at once, for menus and for play. A control without a
    /// binding, such as F12, gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("Key.Left", new[] { Key.Left })]
    [InlineData("Key.A", new[] { Key.Left2, Key.LetterA })]
    [InlineData("Key.Space", new[] { Key.Space, Key.Swap2 })]
    [InlineData("Key.Enter", new[] { Key.Enter, Key.Swap })]
    [InlineData("Key.Escape", new[] { Key.Back, Key.Pause })]
    [InlineData("Key.Backspace", new[] { Key.Back, Key.Backspace })]
    [InlineData("Pad1.Start", new[] { Key.Back, Key.Pause, Key.GamepadStart })]
    [InlineData("Pad1.South", new[] { Key.Enter, Key.Swap, Key.GamepadSouth })]
    [InlineData("Pad2.DpadUp", new[] { Key.Up2 })]
    [InlineData("Pad1.LeftShoulder", new[] { Key.Raise })]
    [InlineData("Key.F12", new Key[0])]
    public void Out_of_the_box_each_control_presses_its_keys(string control, Key[] keys)
    {
        var bindings = new KeyBindings(new MemoryPreferenceStore());
        // Both sides are sorted, so the test fixes which keys are pressed but not their order.
        Assert.Equal(keys.OrderBy(k => k), Resolve(bindings, control).OrderBy(k => k));
    }

    [Fact]
    public void A_key_bound_anew_is_kept_and_leaves_the_other_keys_of_its_player()
    {
        var store = new MemoryPreferenceStore();
        var bindings = new KeyBindings(store);
        bindings.Bind(Key.Swap, "Key.X");
        Assert.Equal(new[] { Key.Swap }, Resolve(bindings, "Key.X"));
        // The keyboard key replaced Enter for the swap; the pad's button stays.
        Assert.DoesNotContain(Key.Swap, Resolve(bindings, "Key.Enter"));
        Assert.Contains(Key.Swap, Resolve(bindings, "Pad1.South"));

        // Taken by player 1's left, the right arrow moves left only; taken by player 2's, it leaves player 1, so
        // one press never moves both boards.
        bindings.Bind(Key.Left, "Key.Right");
        Assert.Equal(new[] { Key.Left }, Resolve(bindings, "Key.Right"));
        bindings.Bind(Key.Left2, "Key.Right");
        Assert.Equal(new[] { Key.Left2 }, Resolve(bindings, "Key.Right"));
        // The menus' press keeps its Enter beside player 1's swap.
        bindings.Bind(Key.Swap, "Key.Enter");
        Assert.Equal(new[] { Key.Enter, Key.Swap }, Resolve(bindings, "Key.Enter").OrderBy(k => k));
        // Moves the swap back to X, so the store holds something other than the default for the
        // reload below.
        bindings.Bind(Key.Swap, "Key.X");

        // Nothing is saved by hand in between: Bind has already written to the store.
        var again = new KeyBindings(store);
        Assert.Equal(new[] { Key.Swap }, Resolve(again, "Key.X"));
        again.ResetToDefaults();
        Assert.Contains(Key.Swap, Resolve(again, "Key.Enter"));
        // A third instance shows that the reset reached the store too, and not just the instance
        // it was called on.
        Assert.Empty(Resolve(new KeyBindings(store), "Key.X"));
    }

    [Fact]
    public void A_stored_binding_that_makes_no_sense_is_left_out_and_the_rest_stands()
    {
        var store = new MemoryPreferenceStore();
        // Entries are split at ";" and controls at "|". Swap keeps Key.X and loses its two bad
        // controls; "Nothing" is no key, "=" has no name and "Left" has no "=". Left keeps its
        // default, and full screen still answers to F11.
        store.SetString(KeyBindings.PreferenceKey, "Swap=Key.X|Pad9.South|nonsense;Nothing=Key.Y;FullScreen=Key.Q;=;Left");
        var log = new MemoryLog();
        var bindings = new KeyBindings(store, log);
        Assert.Equal(new[] { Key.Swap }, Resolve(bindings, "Key.X"));
        Assert.Empty(Resolve(bindings, "Key.Y"));
        Assert.Contains(Key.FullScreen, Resolve(bindings, "Key.F11"));
        Assert.Contains(Key.Left, Resolve(bindings, "Key.Left"));
        Assert.True(log.Lines.Count >= 4);
    }

    [Theory]
    [InlineData("Key.LeftShift", "Left Shift")]
    [InlineData("Key.A", "A")]
    [InlineData("Key.KpEnter", "Keypad Enter")]
    [InlineData("Key.RightControl", "Right Ctrl")]
    [InlineData("Pad1.South", "Pad 1 A")]
    [InlineData("Pad2.LeftShoulder", "Pad 2 LB")]
    [InlineData("Pad1.DpadUp", "Pad 1 Up")]
    public void A_control_has_a_name_for_the_player(string control, string name) =>
        Assert.Equal(name, KeyBindings.Describe(control));
    /// <summary>
    /// The rows take the keyboard key away in different ways: an empty list, pad controls only, or
    /// a control that does not exist. Each time Escape and Enter must be there again, with a
    /// warning in the log.
    /// </summary>
    [Theory]
    [InlineData("Back=")]
    [InlineData("Back=;Enter=")]
    [InlineData("Enter=Pad1.South;Back=Pad2.East")]
    [InlineData("Back=Key.Nope!")]
    public void Stored_bindings_never_leave_the_menus_without_a_back_or_a_press_key(string stored)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(KeyBindings.PreferenceKey, stored);
        var log = new MemoryLog();
        var bindings = new KeyBindings(store, log);
        Assert.Contains("Key.Escape", bindings.ControlsOf(Key.Back));
        Assert.Contains("Key.Enter", bindings.ControlsOf(Key.Enter));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// .NET's enum parsing also accepts numbers, comma lists and surrounding spaces. These rows
    /// make sure that such text is refused as a key name.
    /// </summary>
    [Theory]
    [InlineData("{left}=Key.Q")]
    [InlineData("{back}=Key.Q")]
    [InlineData("Left,Right=Key.Q")]
    [InlineData(" Left=Key.Q")]
    public void A_key_is_taken_by_its_name_alone(string stored)
    {
        var store = new MemoryPreferenceStore();
        // Attribute arguments must be constants, so the numbers of the two keys are filled in
        // here.
        store.SetString(KeyBindings.PreferenceKey, stored.Replace("{left}", ((int)Key.Left).ToString()).Replace("{back}", ((int)Key.Back).ToString()));
        var log = new MemoryLog();
        var bindings = new KeyBindings(store, log);
        // The Q control may still press its own letter key, which does not come from the stored
        // text.
        Assert.DoesNotContain(bindings.KeysOf("Key.Q"), k => k != Key.LetterQ);
        Assert.Contains(log.Lines, l => l.Message.Contains("not understood"));
    }

    [Fact]
    public void A_binding_that_would_take_a_menus_last_keyboard_key_is_not_made()
    {
        var store = new MemoryPreferenceStore();
        var bindings = new KeyBindings(store);
        // Back takes Keypad Enter from Press, which keeps Enter; then Back cannot take Enter as well.
        Assert.True(bindings.Bind(Key.Back, "Key.KpEnter"));
        // A refused Bind returns false and changes nothing: Enter still presses both of its keys
        // below.
        Assert.False(bindings.Bind(Key.Back, "Key.Enter"));
        // Looks at keyboard controls only, since Enter may have pad buttons as well. Keypad Enter
        // is missing because Back took it.
        Assert.Equal(new[] { "Key.Enter" }, bindings.ControlsOf(Key.Enter).Where(c => c.StartsWith("Key.")));
        Assert.Equal(new[] { Key.Enter, Key.Swap }, bindings.KeysOf("Key.Enter").Order());
        var again = new KeyBindings(store);
        Assert.True(again.HasKeyboardKey(Key.Enter) && again.HasKeyboardKey(Key.Back));
    }
}
