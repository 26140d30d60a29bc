using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Scene;
using Glimmerfall.ToolkitDemo;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// Button captions measured with the window's own font at the size they are drawn: each keeps clear of its
/// button's ends, in small, large and landscape windows (the toolkit demo's effects, the main menu, the keys).
/// </summary>
public sealed class CaptionFitTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;

    public CaptionFitTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    public static TheoryData<int, int> Windows() => new() { { 540, 960 }, { 1000, 1000 }, { 1280, 720 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_arena_s_effect_buttons_keep_their_captions_clear_of_their_ends(int width, int height)
    {
        using var host = folder.Host(width: width, height: height);
        Arena arena = null!;
        host.Load(w => arena = ArenaScene.Build(w, new ArenaOptions { Port = 0 }));
        host.RunFrames(3);
        foreach (var button in arena.EffectButtons) AssertClear(host, arena.Canvas, button);
        RealTime.Shot(host, $"arena-buttons-{width}x{height}.png", output);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_main_menu_s_small_buttons_keep_their_captions_clear_of_their_ends(int width, int height)
    {
        using var host = folder.Host(width: width, height: height);
        var scene = RealTime.LoadAtHome(host);
        Assert.Contains(scene.Screens.SmallHomeButtons, b => b.Node.GetComponentInChildren<TextLabel>()!.Text == "Rankings");
        foreach (var button in scene.Screens.SmallHomeButtons) AssertClear(host, scene.Screens.Canvas, button);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_key_settings_keep_every_binding_clear_of_its_button_s_ends(int width, int height)
    {
        using var host = folder.Host(width: width, height: height);
        var scene = RealTime.LoadAtHome(host);
        var screens = scene.Screens.Manager;
        // Through the settings, as the menus open it: the layout is what is measured here, not the clicks.
        scene.Screens.Settings.HomeButton.OnClick.Invoke();
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(SettingsScreen.ScreenName), 10));
        RealTime.RunFor(host, 0.5);
        scene.Screens.Keys.OpenButton.OnClick.Invoke();
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(KeysScreen.ScreenName), 10));
        RealTime.RunFor(host, 0.5);
        var raise = scene.Screens.Keys.LabelOf(Key.Raise);
        Assert.StartsWith("Right Shift / Right Ctrl", raise.Text);
        foreach (var key in new[] { Key.Raise, Key.Raise2, Key.Swap, Key.Enter, Key.Back, Key.Undo })
            AssertClear(host, scene.Screens.Canvas, scene.Screens.Keys.ButtonOf(key));
        RealTime.Shot(host, $"keys-{width}x{height}.png", output);
    }

    /// <summary>Each line of the caption, as wide as the font draws it, leaves 0.6 of its font size free at each end (past the rounded ends).</summary>
    void AssertClear(RaylibHost host, Canvas canvas, Button button)
    {
        var caption = button.Node.GetComponentInChildren<TextLabel>()!;
        float scale = canvas.ScaleFactor;
        float font = caption.FontSize * scale;
        float room = button.Node.GetComponent<RectTransform>()!.ScreenRect.width;
        foreach (var text in caption.Text.Split('\n'))
        {
            float line = host.World.Text.Measure(text, font).X;
            output.WriteLine($"\"{text}\": {line:0} of {room:0} pixels at {font:0.#} px");
            Assert.True(line + 1.2f * font <= room, $"\"{text}\" is {line:0} pixels wide in a button of {room:0} at {font:0.#} px");
        }
    }
}
