using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Xunit;

namespace Glimmerfall.Engine.Tests.Graphics;

/// <summary>
/// What only shows: a renderer that draws many pictures of its own, in its place in the order and under its node;
/// a shake of the picture that no conversion between screen and world sees; and the world's word that a frame is
/// about to be drawn, which a frame nobody draws never gives.
/// </summary>
public class SpriteInstancesTests
{
    static readonly Sprite Picture = Sprite.Whole(new Texture("t", "t.png", 4, 4), new Vector2(0.5f, 0.5f), 4f);
    static readonly Sprite Other = Sprite.Whole(new Texture("u", "u.png", 4, 4), new Vector2(0.5f, 0.5f), 4f);

    static Camera Camera(World world) => world.CreateNode("camera").AddComponent<Camera>(c => c.Node.LocalPosition = new Vector3(0f, 0f, -10f));

    [Fact]
    public void Instances_draw_in_their_renderers_place_under_its_node_in_its_tint()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Camera(world);
        world.CreateNode("below").AddComponent<SpriteRenderer>(r => r.Sprite = Other);
        var parent = world.CreateNode("parent");
        parent.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var many = new SpriteInstances(2);
        var renderer = world.CreateNode("many", parent).AddComponent<SpriteRenderer>(r =>
        {
            r.Instances = many;
            r.SortingOrder = 1;
            r.Color = new Color(0.5f, 1f, 1f, 1f);
        });
        world.CreateNode("above").AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Other;
            r.SortingOrder = 2;
        });

        host.Step(1);
        Assert.Equal(2, host.DrawList.Sprites.Count);
        Assert.True(many.Add(Picture, new Vector3(1f, 0f, 0f), new Vector2(2f, 2f), 0f, new Color(1f, 0.5f, 1f, 1f)));
        Assert.True(many.Add(Picture, Vector3.Zero, Vector2.One, 0f, Color.White));
        Assert.False(many.Add(Picture, Vector3.Zero, Vector2.One, 0f, Color.White));
        host.Step(1);
        var drawn = host.DrawList.Sprites;
        Assert.Equal(new[] { Other, Picture, Picture, Other }, drawn.Select(s => s.Sprite));
        Assert.All(drawn.Skip(1).Take(2), s => Assert.Equal(1, s.Order));
        // The node turns a quarter: its x is the world's y.
        var first = Vector3.Transform(Vector3.Zero, drawn[1].World);
        Assert.Equal(10f, first.X, 4);
        Assert.Equal(1f, first.Y, 4);
        Assert.Equal(2f, Vector3.TransformNormal(Vector3.UnitX, drawn[1].World).Length(), 4);
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 1f), drawn[1].Tint);

        // Cleared, or with its renderer off, they draw nothing.
        renderer.Enabled = false;
        host.Step(1);
        Assert.Equal(2, host.DrawList.Sprites.Count);
        renderer.Enabled = true;
        many.Clear();
        host.Step(1);
        Assert.Equal(2, host.DrawList.Sprites.Count);
    }

    [Fact]
    public void A_shake_moves_the_picture_and_not_what_a_touch_means()
    {
        using var host = new HeadlessHost();
        var camera = Camera(host.World);
        var touched = camera.ScreenToWorldPoint(new Vector3(100f, 200f, 0f));
        camera.DrawShift = new Vector2(0.25f, -0.5f);
        host.Step(1);
        Assert.Equal(camera.DrawShift, host.DrawList.Shift);
        Assert.Equal(touched, camera.ScreenToWorldPoint(new Vector3(100f, 200f, 0f)));
        var back = camera.WorldToScreenPoint(touched);
        Assert.Equal(100f, back.X, 3);
        Assert.Equal(200f, back.Y, 3);
    }

    [Fact]
    public void The_world_says_a_frame_is_to_be_drawn_only_when_one_is()
    {
        using var host = new HeadlessHost();
        int heard = 0;
        host.World.Collecting += _ => heard++;
        host.Step(3);
        Assert.Equal(3, heard);
        host.CollectDrawing = false;
        host.Step(3);
        Assert.Equal(3, heard);
    }
}
