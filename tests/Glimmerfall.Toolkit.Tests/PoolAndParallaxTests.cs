/*
 * Exercises a capped object pool and a two-tile scrolling backdrop inside a headless host, where
 * frames run when a test calls Step. The pool tests compare node identity, a build counter and the
 * pool's own list to tell a reused copy from a new one. The parallax tests get their scene from
 * the Backdrop helper, step the host, then read which tile the component holds as left and right.
 * Each test makes and disposes its own host, which matters because a pool built without a world
 * needs a live host at that moment.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Ui;
using Xunit;

namespace Glimmerfall.Toolkit.Tests;

public class PoolAndParallaxTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APoolOfThreeMakesThreeCopiesThenHandsTheOldestBackAtTheTemplatesPlace(bool worldNamed)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var home = new Vector3(1f, 2f, 3f);
        // A turn other than identity, so that the later reset check can tell the template's
        // rotation from the identity the test sets on the copy.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        int made = 0;
        // The callback bumps the counter for each node built, so handing back an existing copy
        // leaves made unchanged.
        var template = new NodeTemplate("Ball", _ => made++) { Position = home, Rotation = turned };
        // The pool as a game makes it, from a template alone, or told which world to fill.
        var pool = worldNamed ? new GamePool(3, template, world) : new GamePool(3, template);
        var holder = world.CreateNode("Holder");

        var first = pool.GetObject()!;
        var second = pool.GetObject()!;
        var third = pool.GetObject()!;
        Assert.Equal(3, made);
        Assert.Equal(3, new HashSet<Node> { first, second, third }.Count);
        Assert.All(new[] { first, second, third }, n => Assert.False(n.ActiveSelf));
        Assert.Equal(home, first.Position);
        Assert.All(new[] { first, second, third }, n => Assert.Same(world, n.World));

        // Used by the game: switched on, moved, put under another node.
        first.SetActive(true);
        first.SetParent(holder);
        first.LocalPosition = new Vector3(9f, 9f, 9f);
        first.LocalRotation = Quaternion.Identity;

        var fourth = pool.GetObject();
        Assert.Same(first, fourth);
        Assert.Equal(3, made);
        Assert.Null(first.Parent);
        Assert.Equal(home, first.Position);
        Assert.Equal(turned, first.Rotation);
        Assert.False(first.ActiveSelf);
        Assert.Equal(3, pool.PoolSize);
        // Reuse moved first from the front of the list to the back, which leaves second as the
        // next in turn.
        Assert.Equal(new[] { second, third, first }, pool.pool);

        // A copy destroyed by its user is replaced by a fresh one in its turn.
        second.Destroy();
        host.Step();
        // The destroyed copy was at the front, so this request reaches it: the build count goes
        // from 3 to 4 while the size stays 3.
        var fifth = pool.GetObject()!;
        Assert.NotSame(second, fifth);
        Assert.False(fifth.IsDestroyed);
        Assert.Equal(4, made);
        Assert.Equal(3, pool.PoolSize);
    }

    [Fact]
    public void APoolMadeWithoutAWorldAfterItsHostHasGoneIsRefused()
    {
        var template = new NodeTemplate("Ball", _ => { });
        new HeadlessHost().Dispose();
        Assert.Throws<InvalidOperationException>(() => new GamePool(3, template));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void APoolAllowedNoCopiesGivesNone(int max)
    {
        using var host = new HeadlessHost();
        var pool = new GamePool(max, new NodeTemplate("Ball", _ => { }), host.World);
        // A limit of zero or less yields null rather than an exception, so a caller has to allow
        // for null.
        Assert.Null(pool.GetObject());
        Assert.Equal(0, pool.PoolSize);
    }

    /// <summary>
    /// Lays two tiles edge to edge, front at 0 and back one width to its left, with the marker at
    /// stopAt. The non-zero Y and Z let a test notice a wrap that disturbs them.
    /// </summary>
    static (Parallax Backdrop, Node Front, Node Back) Backdrop(World world, float speed, float width = 100f, float stopAt = 150f)
    {
        var node = world.CreateNode("Backdrop");
        var stop = world.CreateNode("Stop");
        stop.LocalPosition = new Vector3(stopAt, 0f, 0f);
        var front = world.CreateNode("Front", node);
        var back = world.CreateNode("Back", node);
        foreach (var tile in new[] { front, back })
            tile.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(width, 40f));
        front.LocalPosition = new Vector3(0f, 5f, 1f);
        back.LocalPosition = new Vector3(-width, 5f, 1f);
        var parallax = node.AddComponent<Parallax>(p =>
        {
            p.speed = speed;
            p.stop = stop;
        });
        return (parallax, front, back);
    }

    [Theory]
    [InlineData(90f, 1f / 60f)]
    [InlineData(600f, 1f / 60f)]
    [InlineData(250f, 1f / 7f)]
    public void WrappedTilesStayEdgeToEdgeWithTheMovedOneALengthBehind(float speed, float frameTime)
    {
        using var host = new HeadlessHost { FrameTime = frameTime };
        var (parallax, front, back) = Backdrop(host.World, speed);
        // The tile references are read after this step, which also scrolls and so counts towards
        // the distance travelled.
        host.Step();
        Assert.Equal(100f, parallax.length);
        Assert.Same(back, parallax.left);
        Assert.Same(front, parallax.right);

        int wraps = 0;
        var lastFront = parallax.right;
        for (int f = 0; f < 300; f++)
        {
            host.Step();
            // The largest movement per frame is 250 / 7, about 35.7, less than one tile, so two
            // wraps cannot hide in a single frame.
            if (parallax.right != lastFront) wraps++;
            lastFront = parallax.right;
            var right = parallax.right!.LocalPosition;
            var left = parallax.left!.LocalPosition;
            Assert.Equal(100f, right.X - left.X, 2);
            Assert.Equal(5f, right.Y);
            Assert.Equal(1f, left.Z);
            Assert.True(right.X <= 150f, $"frame {f}: the front tile at {right.X} is past the marker");
        }

        // Every tile length scrolled is one wrap.
        float travelled = speed * frameTime * 301;
        // 301 is the first step plus the loop's 300. At speed 90 that is 1.5 a frame, 451.5 in
        // all, so 4 wraps give or take one; the slack allows for the first wrap needing 150 rather
        // than 100.
        Assert.InRange(wraps, (int)(travelled / 100f) - 1, (int)(travelled / 100f) + 1);
    }

    [Fact]
    public void AtSpeedZeroTheBackdropNeverMoves()
    {
        using var host = new HeadlessHost();
        // The marker is only half a unit ahead of the front tile, so even a slight drift over 200
        // frames would swap the tiles.
        var (parallax, front, back) = Backdrop(host.World, 0f, stopAt: 0.5f);
        host.Step(200);
        Assert.Equal(new Vector3(0f, 5f, 1f), front.LocalPosition);
        Assert.Equal(new Vector3(-100f, 5f, 1f), back.LocalPosition);
        Assert.Same(front, parallax.right);
    }
}
