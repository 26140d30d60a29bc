/*
 * Checks what reaches the screen without drawing it: the camera's projection and its way back, the
 * order of the collected draw list, the built-in mesh shapes, and a particle burst from start to
 * end. The Camera and Box helpers put nodes into a headless world. The tests then either ask the
 * camera for screen points or let a SceneDrawList collect the world and read its Items and Lights.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Xunit;

namespace Glimmerfall.Engine.Tests.Graphics;

public class SceneDrawingTests
{
    /// <summary>
    /// The field of view is vertical. At 90 degrees the half height seen at a distance equals that
    /// distance, which keeps the expected screen numbers simple.
    /// </summary>
    static PerspectiveCamera Camera(World world, Vector3 at, float fov = 90f)
    {
        var node = world.CreateNode("Camera");
        node.LocalPosition = at;
        return node.AddComponent<PerspectiveCamera>(c => c.FieldOfView = fov);
    }

    static MeshRenderer Box(World world, string name, Vector3 at, Material material, Node? parent = null)
    {
        var node = world.CreateNode(name, parent);
        node.LocalPosition = at;
        return node.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Cube;
            r.Material = material;
        });
    }

    /// <summary>
    /// The screen is 540 by 960 with y upwards, so its centre is (270, 480). Five units down at ten
    /// ahead is half of the half height: 480 - 0.5 * 480 = 240. The half width at ten ahead is 10 *
    /// 540 / 960 = 5.625, so that x lands on the edge at 540.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 270f, 480f)]
    // With a 90 degree view the edges of the screen lie one unit aside per unit ahead.
    [InlineData(0f, 10f, 10f, 270f, 960f)]
    [InlineData(0f, -5f, 10f, 270f, 240f)]
    [InlineData(5.625f, 0f, 10f, 540f, 480f)]
    [InlineData(-5.625f, 0f, 10f, 0f, 480f)]
    public void PointsAheadLandOnTheScreenWhereThePerspectiveSays(float x, float y, float z, float sx, float sy)
    {
        using var host = new HeadlessHost();
        var camera = Camera(host.World, Vector3.Zero);
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        Assert.Equal(z, screen.Z, 4);

        // The way back: the direction through that pixel passes through the point.
        var direction = camera.ScreenPointToDirection(new Vector2(sx, sy));
        // The camera stands at the origin, so the point itself, normalized, is the expected
        // direction.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(x, y, z)), direction) < 1e-4f);
    }

    [Fact]
    public void ATurnedCameraLooksAlongItsForwardWithPlusXToTheRight()
    {
        using var host = new HeadlessHost();
        var camera = Camera(host.World, new Vector3(0f, 1f, 0f));
        // A quarter turn to the right: the camera looks along +x, and +z lies on its left.
        camera.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var ahead = camera.WorldToScreenPoint(new Vector3(10f, 1f, 0f));
        var left = camera.WorldToScreenPoint(new Vector3(10f, 1f, 3f));
        Assert.Equal(270f, ahead.X, 2);
        Assert.Equal(480f, ahead.Y, 2);
        Assert.True(left.X < ahead.X);
        // A point behind the camera is told by its negative depth; X and Y alone would not show
        // it.
        Assert.True(camera.WorldToScreenPoint(new Vector3(-10f, 1f, 0f)).Z < 0f);
    }

    [Fact]
    public void DrawListHasOpaqueMeshesFirstThenTransparentOnesFarthestFirst()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        // One list serves all three Collect calls, so each must replace what the last one found.
        // If items added up, the final count would be 7 rather than 3.
        var list = new SceneDrawList();
        list.Collect(world);
        Assert.Null(list.Camera);

        Camera(world, Vector3.Zero);
        var fade = new Material(new Color(1f, 1f, 1f, 0.5f)) { RenderQueue = 3000 };
        fade.SetInt(Material.SrcBlend, (int)BlendFactor.SrcAlpha);
        fade.SetInt(Material.DstBlend, (int)BlendFactor.OneMinusSrcAlpha);
        fade.SetInt(Material.ZWrite, 0);
        Box(world, "near glass", new Vector3(0f, 0f, 3f), fade);
        // The far glass uses a clone, and it is the item at index 2 below, so the test also needs
        // Clone to carry over the queue, the blend factors and the depth write setting.
        Box(world, "far glass", new Vector3(0f, 0f, 9f), fade.Clone());
        // The farthest box of all, yet it comes before both glasses: the queue is compared first,
        // and 2450 is below 3000.
        Box(world, "overlay", new Vector3(0f, 0f, 20f), new Material { RenderQueue = 2450 });
        var floor = Box(world, "floor", new Vector3(0f, -1f, 5f), new Material());
        var hidden = world.CreateNode("hidden");
        Box(world, "under a hidden node", Vector3.Zero, new Material(), hidden);
        hidden.SetActive(false);
        var sun = world.CreateNode("Sun");
        sun.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        sun.AddComponent<Light>(l => l.Intensity = 0.5f);

        list.Collect(world);
        // The z of each box serves as its name: floor 5, overlay 20, far glass 9, near glass 3.
        // The box under the hidden node would show up as 0.
        Assert.Equal(new[] { 5f, 20f, 9f, 3f }, list.Items.Select(i => i.World.Translation.Z));
        Assert.Equal(new[] { 2000, 2450, 3000, 3000 }, list.Items.Select(i => i.Queue));
        Assert.True(list.Items[2].Blended && !list.Items[2].DepthWrite);
        Assert.False(list.Items[0].Blended || !list.Items[0].DepthWrite);
        var light = Assert.Single(list.Lights);
        // A light turned a quarter about x shines straight down, at half its colour.
        Assert.True(Vector3.Distance(-Vector3.UnitY, light.Direction) < 1e-5f);
        Assert.Equal(0.5f, light.Color.r, 5);

        floor.Enabled = false;
        list.Collect(world);
        Assert.Equal(3, list.Items.Count);
    }

    [Fact]
    public void ShapesAreOneUnitAcrossWithUnitNormalsAndBadMeshesAreRefused()
    {
        foreach (var mesh in new[] { Mesh.Cube, Mesh.Sphere, Mesh.Cylinder, Mesh.Cone, Mesh.Quad })
        {
            // Only the width along x is measured here. The capsule is left out of the loop and has
            // its height of two units checked below.
            Assert.Equal(1f, mesh.BoundsMax.X - mesh.BoundsMin.X, 3);
            Assert.True(mesh.TriangleCount > 0);
            foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
        }

        Assert.Equal(2f, Mesh.Capsule.BoundsMax.Y - Mesh.Capsule.BoundsMin.Y, 3);
        // The index 1 points past the only vertex. The next mesh has a vertex without a normal.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [Vector3.UnitY], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [], []));
    }

    [Fact]
    public void AOneShotEffectBurstsFadesAndEndsWithItsNode()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Camera(world, new Vector3(0f, 0f, -5f));
        var node = world.CreateNode("Sparks");
        // The burst asks for 30 particles but the limit of 20 wins. Equal shortest and longest
        // lifetimes make all particles fade in step, so one alpha range fits them all.
        var sparks = node.AddComponent<ParticleEmitter>(e =>
        {
            e.Burst = 30;
            e.Duration = 0.5f;
            e.MinLifetime = e.MaxLifetime = 1f;
            e.MaxParticles = 20;
            e.StartColor = Color.Red;
            e.EndColor = Color.Red with { a = 0f };
            e.DestroyWhenDone = true;
        });

        host.Step();
        Assert.Equal(20, sparks.AliveCount);
        var list = new SceneDrawList();
        list.Collect(world);
        Assert.Equal(20, list.Items.Count);
        Assert.All(list.Items, i => Assert.True(i.Color.a > 0.9f));

        host.StepSeconds(0.5f);
        list.Collect(world);
        // About half of the one second lifetime has passed, so an alpha going from 1 to 0 is near
        // 0.5.
        Assert.All(list.Items, i => Assert.InRange(i.Color.a, 0.4f, 0.6f));
        var (position, _, _) = sparks.GetParticle(0);
        Assert.True(position.Length() > 0.2f);

        // Now 1.1 s have passed, more than the emitter's 0.5 s and the particles' 1 s, so nothing
        // is left alive and the node goes too.
        host.StepSeconds(0.6f);
        Assert.True(node.IsGone);
    }
}
