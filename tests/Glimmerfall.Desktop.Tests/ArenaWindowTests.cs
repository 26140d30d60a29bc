using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.ToolkitDemo;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// The toolkit's arena in a real window, walked through with the real keyboard and mouse: each effect is set
/// off by its button and seen on the screen, balls are thrown from their pool, the backdrop scrolls, a fallen
/// dummy fades, and the messaging panel hosts, joins and shows its lines. Screenshots are kept for a person.
/// </summary>
public sealed class ArenaWindowTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;
    readonly X11 x11 = X11.Shared;

    public ArenaWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_arena_is_walked_through_and_each_effect_is_seen()
    {
        using var host = folder.Host(width: 1280, height: 720);
        Arena arena = null!;
        host.Load(w => arena = ArenaScene.Build(w, new ArenaOptions { Port = 0 }));
        var pointer = new RealPointer(host);
        RealTime.RunFor(host, 1.0);
        Assert.True(host.Scene.Items.Count > 50, $"{host.Scene.Items.Count} meshes drawn");
        var overview = host.CaptureFrame();
        RealTime.Shot(host, "arena-overview.png", output);
        // Sky above, grass below, the joystick's base at the bottom left.
        var sky = overview.GetPixel(640, 700);
        Assert.True(sky.b > sky.r && sky.b > 150, $"sky {sky}");
        var grass = overview.GetPixel(640, 150);
        Assert.True(grass.g > grass.r && grass.g > grass.b, $"grass {grass}");
        Assert.True(Brightness(overview.GetPixel(100, 100)) > Brightness(grass));
        var mountainX = arena.Backdrops[0].right!.LocalPosition.X;

        // Walking: W held for a moment.
        var start = arena.Player.Node.Position;
        PointAt(host, 10, 10);
        x11.Key("w", true);
        RealTime.RunFor(host, 0.6);
        x11.Key("w", false);
        RealTime.RunFor(host, 0.2);
        Assert.True(arena.Player.Node.Position.Z > start.Z + 1f);

        // Each effect is looked for by its colour near where it struck: vivid green poison, flame orange, the red
        // ring of area damage, the white-hot blast; the grey tornado by how much of the picture it changes. Its
        // frames are looked at one by one until it shows, each a sixtieth of a game second: on the real clock a busy
        // machine draws one or two frames of a short effect, or none after the click's own.
        foreach (var (effect, seen) in new (ArenaEffect, Func<Color32, Color32, bool>)[]
        {
            (ArenaEffect.Poison, (_, c) => c.g > 170 && c.g > c.r + 70 && c.g > c.b + 90),
            (ArenaEffect.Fire, (_, c) => c.r > 200 && c.g is > 50 and < 200 && c.b < 90),
            (ArenaEffect.Tornado, (was, c) => Math.Abs(c.r - was.r) + Math.Abs(c.g - was.g) + Math.Abs(c.b - was.b) > 90),
            (ArenaEffect.AreaDamage, (_, c) => c.r > c.g + 70 && c.r > c.b + 70),
            (ArenaEffect.Explosion, (_, c) => c.r > 230 && c.g > 200 && c.b > 120),
        })
        {
            var before = host.CaptureFrame();
            host.FrameTime = 1f / 60f;
            pointer.Click(arena.EffectButtons[(int)effect]);
            Assert.Equal(effect, arena.EffectPanel.Last!.Value.Effect);
            var at = arena.Eyes.WorldToScreenPoint(arena.EffectPanel.Last!.Value.At + new Vector3(0f, 1f, 0f));
            int was = Count(before, before, at, seen), now = was, best = was;
            for (int frame = 0; frame < 120 && now <= was + 1500; frame++)
            {
                host.RunFrames(1);
                now = Count(before, host.CaptureFrame(), at, seen);
                best = Math.Max(best, now);
            }

            RealTime.Shot(host, $"arena-{effect.ToString().ToLowerInvariant()}.png", output);
            host.FrameTime = null;
            output.WriteLine($"{effect}: {was} -> {best} pixels of its colour around {at}");
            Assert.True(best > was + 1500, $"{effect}: {was} -> {best} pixels of its colour");
            RealTime.RunFor(host, 3.5);
        }

        // More blasts bring a dummy down: it falls and fades away, drawn see-through on its way.
        var dummy = arena.Dummies.OrderBy(d => d.Health).First();
        int falls = dummy.Falls;
        for (int i = 0; i < 6 && dummy.Falls == falls; i++)
        {
            PointAt(host, 10, 10);
            x11.Key("1", true);
            RealTime.RunFor(host, 0.1);
            x11.Key("1", false);
            RealTime.RunFor(host, 0.3);
        }

        Assert.True(RealTime.RunUntil(host, () => !dummy.IsAlive && dummy.body!.Material.Color.a is > 0.05f and < 0.8f));
        Assert.Contains(host.Scene.Items, item => item.Blended && item.Mesh == Glimmerfall.Engine.Graphics.Mesh.Capsule);
        RealTime.Shot(host, "arena-fade.png", output);
        Assert.True(RealTime.RunUntil(host, () => dummy.IsAlive && dummy.body!.Material.Color.a >= 1f));

        // Seven balls from a pool of six.
        for (int i = 0; i < 7; i++)
        {
            PointAt(host, 10, 10);
            x11.Key("f", true);
            RealTime.RunFor(host, 0.08);
            x11.Key("f", false);
            RealTime.RunFor(host, 0.12);
        }

        RealTime.RunFor(host, 0.3);
        Assert.Equal(6, arena.Balls.Pool!.PoolSize);
        RealTime.Shot(host, "arena-balls.png", output);

        // Looking around: a drag across the look area turns the player.
        float heading = arena.Player.yRotation;
        pointer.MoveTo(new Vector2(700f, 360f));
        RealTime.RunFor(host, 0.05);
        pointer.Press();
        for (int i = 1; i <= 10; i++)
        {
            pointer.MoveTo(new Vector2(700f + i * 25f, 360f));
            RealTime.RunFor(host, 0.03);
        }

        pointer.Release();
        RealTime.RunFor(host, 0.5);
        Assert.True(arena.Player.yRotation > heading + 5f);
        Assert.NotEqual(mountainX, arena.Backdrops[0].right!.LocalPosition.X);
        RealTime.Shot(host, "arena-turned.png", output);

        // The messaging panel: Tab shows it; Host, Join and Send exchange a line within this copy.
        PointAt(host, 10, 10);
        x11.Key("Tab", true);
        RealTime.RunFor(host, 0.1);
        x11.Key("Tab", false);
        RealTime.RunFor(host, 0.2);
        Assert.True(arena.HostButton.Node.ActiveInHierarchy);
        pointer.Click(arena.HostButton);
        pointer.Click(arena.JoinButton);
        Assert.True(RealTime.RunUntil(host, () => arena.Server.Guests.Count == 1));
        pointer.Click(arena.SendButton);
        Assert.True(RealTime.RunUntil(host, () => arena.Lines.Shown.Any(l => l.StartsWith("< guest"))));
        RealTime.RunFor(host, 0.2);
        RealTime.Shot(host, "arena-messages.png", output);
        Assert.DoesNotContain(folder.LogLines(), l => l.Contains("[Error]"));
    }

    void PointAt(RaylibHost host, int x, int y)
    {
        var g = x11.Geometry(x11.FindWindow("Glimmerfall"));
        x11.MovePointer(g.X + x, g.Y + y);
        RealTime.RunFor(host, 0.02);
    }

    static int Brightness(Color32 c) => c.r + c.g + c.b;

    /// <summary>Pixels of a frame, in a box of 300 pixels about a screen point, that match beside the same pixel of another.</summary>
    static int Count(FrameCapture before, FrameCapture frame, Vector3 around, Func<Color32, Color32, bool> seen)
    {
        int n = 0;
        int cx = (int)around.X, cy = (int)around.Y;
        for (int y = Math.Max(0, cy - 150); y < Math.Min(frame.Height, cy + 150); y++)
            for (int x = Math.Max(0, cx - 150); x < Math.Min(frame.Width, cx + 150); x++)
                if (seen(before.GetPixel(x, y), frame.GetPixel(x, y)))
                    n++;
        return n;
    }
}
