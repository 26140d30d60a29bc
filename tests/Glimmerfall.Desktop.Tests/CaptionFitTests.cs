using Glimmerfall.Platform;
using Glimmerfall.Scene;
using Glimmerfall.ToolkitDemo;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// Button captions measured with the window's own font at the size they are drawn: each keeps clear of its
/// button's ends, in small, large and landscape windows.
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
        GameScene scene = null!;
        host.Load(world => scene = GameScene.Build(world));
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning("Home"), 10));
        Assert.Contains(scene.Screens.SmallHomeButtons, b => b.Node.GetComponentInChildren<TextLabel>()!.Text == "Rankings");
        foreach (var button in scene.Screens.SmallHomeButtons) AssertClear(host, scene.Screens.Canvas, button);
    }

    /// <summary>The caption's line, as wide as the font draws it, leaves half its font size free at each end.</summary>
    void AssertClear(RaylibHost host, Canvas canvas, Button button)
    {
        var caption = button.Node.GetComponentInChildren<TextLabel>()!;
        float scale = canvas.ScaleFactor;
        float font = caption.FontSize * scale;
        float line = host.World.Text.Measure(caption.Text, font).X;
        float room = button.Node.GetComponent<RectTransform>()!.ScreenRect.width;
        output.WriteLine($"\"{caption.Text}\": {line:0} of {room:0} pixels at {font:0.#} px");
        Assert.True(line + font <= room, $"\"{caption.Text}\" is {line:0} pixels wide in a button of {room:0} at {font:0.#} px");
    }
}
