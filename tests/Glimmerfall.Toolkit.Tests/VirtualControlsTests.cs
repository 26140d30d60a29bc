/*
 * Drives the on-screen touch field, stick, buttons and gyroscope reading through simulated input.
 * Each test builds a Controls fixture, queues touches, keys or pad values on its host, and calls
 * Step so that the controls take them in before anything is asserted. Touch positions come from
 * Ui.Screen, and stick offsets are multiplied by the canvas scale because the stick measures in
 * canvas units while the field reports screen movement. Order matters in places: reading Released
 * uses it up, and a second input hub yields to the one already present.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Toolkit.Controls;
using Xunit;

namespace Glimmerfall.Toolkit.Tests;

public class VirtualControlsTests
{
    [Fact]
    public void TheTouchFieldReportsEachFramesMovementOfItsFinger()
    {
        using var c = new Controls();
        var host = c.Host;
        var start = c.Ui.Screen(700, 300);
        host.TouchDown(start);
        host.Step();
        Assert.True(c.Field.Pressed);
        Assert.False(c.Field.Drag);
        // The press itself counts as no movement, wherever on the field the finger lands.
        Assert.Equal(Vector2.Zero, c.Field.Direction);

        host.TouchMove(start + new Vector2(12f, 0f));
        host.Step();
        Assert.Equal(12f, c.Field.Horizontal);
        Assert.Equal(0f, c.Field.Vertical);
        Assert.True(c.Field.Drag);
        host.Step();
        // The finger is still 12 from its start but did not move this frame, so the value is a
        // per-frame difference, not an offset from the press.
        Assert.Equal(0f, c.Field.Horizontal);

        // Back exactly where it began: no drag, though the finger moved to get there.
        host.TouchMove(start);
        host.Step();
        Assert.Equal(new Vector2(-12f, 0f), c.Field.Direction);
        Assert.False(c.Field.Drag);
        host.TouchMove(start + new Vector2(0f, 0.5f));
        host.Step();
        // Half a pixel away from the starting point is enough; Drag has no larger threshold to
        // cross.
        Assert.True(c.Field.Drag);

        host.TouchMove(start + new Vector2(40f, -7f));
        host.TouchUp();
        host.Step();
        Assert.False(c.Field.Pressed);
        Assert.False(c.Field.Drag);
        // The move to (40, -7) and the lift fall in the same frame, and the lift wins: that last
        // movement is not reported.
        Assert.Equal(Vector2.Zero, c.Field.Direction);
        Assert.Equal(0f, c.Field.Horizontal + c.Field.Vertical);
    }

    [Fact]
    public void TheFieldFollowsTheFingerThatPressedItWhileAnotherHoldsTheStick()
    {
        using var c = new Controls();
        var host = c.Host;
        float scale = c.Ui.Canvas.ScaleFactor;
        var stickCentre = c.Ui.Screen(200, 200);
        host.TouchDown(stickCentre);
        host.Step();
        host.TouchDown(1, c.Ui.Screen(800, 500));
        host.Step();
        // The stick's finger went down first, without an id, so the field has to remember the id
        // of its own touch rather than take the first one.
        Assert.Equal(1, c.Field.id);

        host.TouchMove(stickCentre + new Vector2(100f * scale, 0f));
        host.TouchMove(1, c.Ui.Screen(800, 500) + new Vector2(0f, 9f));
        host.Step();
        Assert.Equal(new Vector2(0f, 9f), c.Field.Direction);
        // The base has a radius of 200 canvas units, so an offset of 100 gives 100 / 200 = 0.5.
        // The field's 9 pixels come through unscaled.
        Assert.Equal(0.5f, c.Stick.Horizontal, 4);
        Assert.Equal(0f, c.Stick.Vertical, 4);

        // Past the edge of the base the stick stays at full deflection; the knob sits on the edge.
        host.TouchMove(stickCentre + new Vector2(0f, -900f * scale));
        host.Step();
        Assert.Equal(0f, c.Stick.Horizontal, 4);
        Assert.Equal(-1f, c.Stick.Vertical, 4);
        Assert.Equal(new Vector3(0f, -200f, 0f), c.Stick.Node.Children[0].LocalPosition);

        host.TouchUp();
        host.Step();
        Assert.Equal(Vector2.Zero, c.Stick.Direction);
        // Lifting the stick's finger must leave the other finger's press alone.
        Assert.True(c.Field.Pressed);
    }

    [Fact]
    public void TheStickFollowsTheDirectionKeysAndThePadsLeftStickOutsideItsDeadZone()
    {
        using var c = new Controls();
        var host = c.Host;
        var input = host.World.Input;
        host.HoldKey(Key.Right);
        host.HoldKey(Key.Up);
        host.Step();
        // Two keys together make (1, 1), which is brought to length 1: about 0.7071 on each axis,
        // so diagonals are no faster than straight lines.
        Assert.Equal(MathF.Sqrt(0.5f), c.Stick.Horizontal, 4);
        Assert.Equal(MathF.Sqrt(0.5f), c.Stick.Vertical, 4);
        host.ReleaseKey(Key.Right);
        host.ReleaseKey(Key.Up);

        // The first pair has length about 0.11 and falls in the dead zone. The second, about 0.56,
        // passes unchanged, with no rescaling from the zone's edge. The third, about 1.41, is cut
        // to length 1.
        var cases = new (Vector2 Pad, Vector2 Expected)[]
        {
            (new(0.1f, 0.05f), Vector2.Zero),
            (new(0.5f, -0.25f), new(0.5f, -0.25f)),
            (new(1f, 1f), Vector2.Normalize(Vector2.One)),
        };
        foreach (var (pad, expected) in cases)
        {
            input.SetGamepadStick(pad);
            host.Step();
            Assert.True(Vector2.Distance(expected, c.Stick.Direction) < 1e-4f, $"pad {pad}: {c.Stick.Direction}");
        }
    }

    [Fact]
    public void AButtonShowsWhiteWhileHeldItsOwnColourAgainWhenLetGoAndKeepsOneReleaseForOneRead()
    {
        using var c = new Controls();
        var host = c.Host;
        var image = c.A.Node.GetComponent<Image>()!;
        // colorOnPressed holds the colour the image returns to on release, red here; while held,
        // the image is white.
        Assert.Equal(Color.Red, c.A.colorOnPressed);
        Assert.False(c.A.Released);

        host.TouchDown(c.Ui.Screen(650, 1450));
        host.Step();
        Assert.True(c.A.Pressed);
        Assert.Equal(Color.White, image.Color);
        host.TouchUp();
        host.Step();
        Assert.False(c.A.Pressed);
        Assert.Equal(Color.Red, image.Color);
        Assert.True(c.A.Released);
        // The read just above consumed the release, so a second read in the same frame gets false.
        Assert.False(c.A.Released);

        // Its keys press it the same way, a pad button as well as a key.
        foreach (var key in new[] { Key.LetterE, Key.GamepadWest })
        {
            host.HoldKey(key);
            host.Step();
            Assert.True(c.A.Pressed);
            Assert.Equal(Color.White, image.Color);
            host.ReleaseKey(key);
            host.Step();
            Assert.False(c.A.Pressed);
            // This read also clears the release, so the next key in the loop starts without one
            // left over.
            Assert.True(c.A.Released);
            Assert.Equal(Color.Red, image.Color);
        }

        Assert.False(c.B.Pressed || c.Option.Pressed);
    }

    [Fact]
    public void WithoutAGyroscopeNoRoutineStartsAndTheAttitudeIsWhatThePlatformSays()
    {
        using var c = new Controls();
        c.Host.Step();
        Assert.Equal(0, c.Host.World.Routines.Count);
        Assert.False(c.Host.World.Services.Gyroscope.Enabled);
        // An identity reading with Z and W negated, the same conversion a real reading gets.
        // Negative zero equals zero in float comparison, so the sign of Z does not affect the
        // result.
        Assert.Equal(new Quaternion(0f, 0f, -0f, -1f), c.Hub.Gyroscope());
        Assert.Same(c.Hub, InputManager.Instance);
        Assert.Same(c.Field, c.Hub.Field);

        // A second hub gives way to the first.
        var copy = c.Host.World.CreateNode("Input 2").AddComponent<InputManager>();
        c.Host.Step();
        // The step gives the newcomer a frame in which to remove its whole node, not just the
        // component.
        Assert.True(copy.Node.IsGone);
        Assert.Same(c.Hub, InputManager.Instance);
    }

    [Fact]
    public void AGyroscopeIsSwitchedOnKeptOnAndReadInTheGamesHandedness()
    {
        using var c = new Controls(gyroscope: true);
        var gyro = c.Host.World.Services.Gyroscope;
        Assert.True(gyro.Enabled);
        gyro.SetReading(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), new Vector3(1f, 2f, 3f));
        // X and Y are kept while Z and W change sign: 0.3 becomes -0.3 and 0.9 becomes -0.9.
        Assert.Equal(new Quaternion(0.1f, 0.2f, -0.3f, -0.9f), c.Hub.Gyroscope());

        gyro.Enabled = false;
        c.Host.Step();
        // Switching the sensor off by hand lasts no longer than one frame, because the hub turns
        // it on again.
        Assert.True(gyro.Enabled);
    }
}
