/*
 * Checks that the control names used by the key bindings and those known to the desktop's keyboard
 * and mouse reading agree, in both directions.
 */
using Glimmerfall.Engine.Input;
using Xunit;

namespace Glimmerfall.Desktop.Tests;

public class RaylibControlsTests
{
    [Fact]
    public void Every_control_of_the_default_bindings_is_one_the_desktop_reads()
    {
        foreach (var (key, controls) in KeyBindings.Defaults)
            foreach (var control in controls)
                Assert.True(RaylibControls.Knows(control), $"{key}: {control}");
    }

    [Fact]
    public void A_keyboard_key_is_named_as_the_bindings_name_it()
    {
        Assert.Equal("Key.LeftShift", RaylibControls.NameOf(Raylib_cs.KeyboardKey.LeftShift));
        Assert.Equal("Key.Space", RaylibControls.NameOf(Raylib_cs.KeyboardKey.Space));
        // A value outside the enum must give null, not an exception or a made-up name.
        Assert.Null(RaylibControls.NameOf((Raylib_cs.KeyboardKey)100000));
    }
}
