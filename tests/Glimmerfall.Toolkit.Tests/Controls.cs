using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Testing;
using Glimmerfall.Toolkit.Controls;

namespace Glimmerfall.Toolkit.Tests;

/// <summary>
/// The controls of a first-person game on one canvas (1080 x 1920 units): the stick at the bottom left, the look
/// area on the right, three buttons (A pressed by E and the pad's west button, B by space), and their hub.
/// </summary>
sealed class Controls : IDisposable
{
    public Controls(bool gyroscope = false, float deadZone = 0.15f)
    {
        Ui = new UiFixture();
        Ui.World.Services.Gyroscope.IsPresent = gyroscope;
        var stickBase = Ui.ImageBox("Stick", 0, 0, 400, 400);
        Ui.World.CreateNode("Knob", stickBase.Node).AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(120, 120));
        Stick = stickBase.Node.AddComponent<OnScreenJoystick>(s => s.deadZone = deadZone);
        Field = Ui.ImageBox("Look", 540, 0, 540, 1000).Node.AddComponent<JoyTouchField>();
        var red = Ui.ImageBox("A", 600, 1400, 150, 150);
        red.Color = Color.Red;
        A = red.Node.AddComponent<JoyButton>(b => b.keys = [Key.LetterE, Key.GamepadWest]);
        B = Ui.ImageBox("B", 800, 1400, 150, 150).Node.AddComponent<JoyButton>(b => b.keys = [Key.Space]);
        Option = Ui.ImageBox("Option", 800, 1700, 150, 150).Node.AddComponent<JoyButton>();
        Hub = Ui.World.CreateNode("Input").AddComponent<InputManager>(m =>
        {
            m.field = Field;
            m.stick = Stick;
            m.a = A;
            m.b = B;
            m.option = Option;
        });
    }

    public UiFixture Ui { get; }

    public HeadlessHost Host => Ui.Host;

    public World World => Ui.World;

    public OnScreenJoystick Stick { get; }

    public JoyTouchField Field { get; }

    public JoyButton A { get; }

    public JoyButton B { get; }

    public JoyButton Option { get; }

    public InputManager Hub { get; }

    public void Dispose() => Ui.Dispose();
}
