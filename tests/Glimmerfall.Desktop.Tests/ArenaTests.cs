/*
 * Plays the arena scene in a headless host and checks what a player would notice: walking,
 * effects, dummies, thrown balls, backdrops and line messages. xUnit makes a new instance of the
 * class for each test case, so the constructor builds a fresh arena, runs its first second, and
 * Dispose ends the host. A test feeds keys or touches to the host, steps frames so that the scene
 * takes them in, then reads the arena's state. Where sockets are involved, frames alone are not
 * enough, and SpinUntil mixes them with real waiting.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Physics;
using Glimmerfall.Engine.Ui;
using Glimmerfall.ToolkitDemo;
using Xunit;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// The toolkit's arena, headless, played as a player plays it: keys, taps on its buttons and drags on its look
/// area, at 60 frames a second.
/// </summary>
public sealed class ArenaTests : IDisposable
{
    /// <summary>
    /// The touch positions used in the tests are pixels of this size.
    /// </summary>
    readonly HeadlessHost host = new(width: 1280, height: 720);
    readonly Arena arena;

    public ArenaTests()
    {
        // A lambda may not assign a readonly field, so the scene goes through a local; this relies
        // on Load having run the callback by the time it returns.
        Arena built = null!;
        // Port 0 lets the system pick a free port, so runs side by side do not collide; a test
        // that connects reads Server.LocalPort once the arena hosts.
        host.Load(w => built = ArenaScene.Build(w, new ArenaOptions { Port = 0 }));
        arena = built;
        // Tests start from a scene that has run for one second, and those that reckon with elapsed
        // time must count it, as the backdrop test does.
        host.StepSeconds(1f);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Clicks the middle of the button's rectangle on the screen, then runs two frames so that the
    /// click has taken effect before the caller looks at the result.
    /// </summary>
    void Tap(Button button)
    {
        host.Click(button.Node.GetComponent<RectTransform>()!.ScreenRect.center);
        host.Step(2);
    }

    void Tap(Node node)
    {
        host.Click(node.GetComponent<RectTransform>()!.ScreenRect.center);
        host.Step(2);
    }

    [Fact]
    public void The_player_walks_with_the_keys_looks_with_a_drag_and_jumps_on_B()
    {
        var player = arena.Player;
        var start = player.Node.Position;
        host.HoldKey(Key.Up);
        host.StepSeconds(1f);
        host.ReleaseKey(Key.Up);
        host.Step(5);
        // One second of walking must cover about four units along Z; the bounds leave room for
        // speeding up and slowing down.
        Assert.InRange(player.Node.Position.Z - start.Z, 3.5f, 4.7f);
        Assert.True(player.controller!.IsGrounded);

        // A drag to the right on the look area turns the player to the right.
        var from = new Vector2(900f, 400f);
        host.TouchDown(from);
        host.Step();
        // Twenty moves of 15 pixels, one a frame, go from x 900 to 1200, which stays inside the
        // 1280 pixel screen.
        for (int i = 1; i <= 20; i++)
        {
            host.TouchMove(from + new Vector2(i * 15f, 0f));
            host.Step();
        }

        host.TouchUp();
        host.StepSeconds(0.5f);
        Assert.True(player.yRotation > 10f);
        // Checks that the node itself has turned, not just the stored angle: a level turn of 10
        // degrees gives a dot product of about 0.17.
        Assert.True(Vector3.Dot(player.Node.Forward, Vector3.UnitX) > 0.1f);

        host.HoldKey(Key.Space);
        // Ten frames are a sixth of a second, so the height is read while the player is still in
        // the air.
        host.Step(10);
        host.ReleaseKey(Key.Space);
        Assert.True(player.Node.Position.Y > 1.3f);
        host.StepSeconds(1.5f);
        Assert.True(player.controller.IsGrounded);
    }

    [Theory]
    [InlineData(ArenaEffect.Explosion)]
    [InlineData(ArenaEffect.AreaDamage)]
    [InlineData(ArenaEffect.Tornado)]
    [InlineData(ArenaEffect.Poison)]
    [InlineData(ArenaEffect.Fire)]
    public void Each_effect_button_reaches_the_targets_where_the_player_looks(ArenaEffect effect)
    {
        var dummies = arena.Dummies;
        // ToArray takes the positions now; a lazy query would read them after the blast and find
        // no crate moved.
        var crates = arena.Crates.Select(c => c.Node.Position).ToArray();
        // The buttons are indexed by the effect's number, so their order must follow the enum's.
        Tap(arena.EffectButtons[(int)effect]);
        // Last is null until an effect has played, so a tap that missed its button fails here.
        var (played, at) = arena.EffectPanel.Last!.Value;
        Assert.Equal(effect, played);
        // The player looks a little down from 8 units behind the centre: the effect lands on the floor ahead.
        Assert.InRange(at.Z, 2f, 5f);
        Assert.Equal(0f, at.Y);

        switch (effect)
        {
            case ArenaEffect.Explosion:
                // Dummies start at 100, so each has lost 35 within the two frames of the tap; the
                // last argument is the number of decimals compared.
                Assert.All(dummies, d => Assert.Equal(65f, d.Health, 3));
                host.StepSeconds(0.3f);
                // One crate pushed more than 0.3 units is enough; the others may be out of the
                // blast's reach.
                Assert.Contains(Enumerable.Range(0, crates.Length), i => Vector3.Distance(arena.Crates[i].Node.Position, crates[i]) > 0.3f);
                Assert.Contains(host.World.Roots, n => n.Name == Glimmerfall.Toolkit.Effects.EffectManager.Explosion);
                host.StepSeconds(5f);
                Assert.DoesNotContain(host.World.Roots, n => n.Name == Glimmerfall.Toolkit.Effects.EffectManager.Explosion);
                break;
            case ArenaEffect.AreaDamage:
                // Two dummies stand within its four units, the one at the back does not.
                Assert.Equal(new[] { 75f, 100f, 75f }, dummies.Select(d => d.Health));
                Assert.Contains(host.World.Roots, n => n.Name == EffectTemplates.AreaPulse);
                break;
            // The dummies are looked at twice: in the air after 1.5 seconds, and back at standing
            // height after 3 more. The damage only has to be above zero.
            case ArenaEffect.Tornado:
                host.StepSeconds(1.5f);
                Assert.All(dummies, d => Assert.True(d.Node.Position.Y > 1.5f, $"{d.Node.Name} at {d.Node.Position}"));
                host.StepSeconds(3f);
                Assert.All(dummies, d => Assert.InRange(d.Node.Position.Y, 0.9f, 1.1f));
                Assert.All(dummies, d => Assert.True(d.Health < 100f));
                break;
            case ArenaEffect.Poison:
                Assert.All(dummies, d => Assert.True(d.IsPoisoned));
                Assert.All(dummies, d => Assert.NotNull(d.Node.Find("Poison")));
                // Long enough for the poison to run out: four doses of 6 leave 76, and the Poison
                // child node must go with it.
                host.StepSeconds(4.5f);
                Assert.All(dummies, d => Assert.False(d.IsPoisoned));
                Assert.All(dummies, d => Assert.Equal(100f - 4 * 6f, d.Health, 3));
                Assert.All(dummies, d => Assert.Null(d.Node.Find("Poison")));
                break;
            case ArenaEffect.Fire:
                // ToArray fixes who was burning at the start. A lazy query would run again after
                // the wait, find nobody on fire, and let the health check pass on an empty list.
                var burning = dummies.Where(d => d.IsBurning).ToArray();
                Assert.Equal(2, burning.Length);
                Assert.All(burning, d => Assert.NotNull(d.Node.Find("Fire")));
                host.StepSeconds(4.5f);
                Assert.All(burning, d => Assert.Equal(100f - 4 * 8f, d.Health, 3));
                Assert.All(dummies, d => Assert.False(d.IsBurning));
                break;
        }
    }

    [Fact]
    public void A_dummy_whose_health_is_gone_fades_away_and_fades_back_at_its_post()
    {
        var dummy = arena.Dummies[1];
        var post = dummy.Node.Position;
        var material = dummy.body!.Material;
        // Far more than the 100 a dummy has, yet it must count as a single fall.
        dummy.Receive(1000f, true);
        host.StepSeconds(1.5f);
        Assert.Equal(1, dummy.Falls);
        Assert.Equal(0f, material.Color.a);
        // A see-through material has to be drawn in the transparent queue.
        Assert.True(material.Queue >= Material.TransparentQueueStart);

        host.StepSeconds(5f);
        Assert.Equal(100f, dummy.Health);
        Assert.True(Vector3.Distance(post, dummy.Node.Position) < 0.05f);
        Assert.Equal(1f, material.Color.a);
        // The queue must be handed back after the fade, or the solid dummy would go on being drawn
        // among the transparent things.
        Assert.Equal(Material.ShaderQueue, material.Queue);
    }

    [Fact]
    public void Thrown_balls_come_from_a_pool_and_the_seventh_is_the_first_again()
    {
        var thrown = new List<Node>();
        for (int i = 0; i < 7; i++)
        {
            host.PressKey(Key.LetterF);
            host.Step(3);
            var pool = arena.Balls.Pool!;
            // The ball just thrown is taken to be the last in the pool's list, so this test
            // depends on the pool moving a reused ball to the end.
            thrown.Add(pool.pool.Last());
            host.Step(10);
        }

        Assert.Equal(6, arena.Balls.Pool!.PoolSize);
        Assert.Same(thrown[0], thrown[6]);
        Assert.Equal(6, thrown.Distinct().Count());
        Assert.True(thrown[6].ActiveSelf);
        // The reused ball flies again from the player's eyes.
        Assert.True(thrown[6].GetComponent<Rigidbody>()!.Velocity.Z > 5f);
        // Thirteen frames after the throw the ball is still near the eyes, so it started there and
        // did not carry on from where it lay.
        Assert.True(Vector3.Distance(thrown[6].Position, arena.Eyes.Node.Position) < 4f);
    }

    [Fact]
    public void The_backdrop_scrolls_and_its_tiles_stay_edge_to_edge()
    {
        var mountains = arena.Backdrops[0];
        // Kept to tell at the end whether the mountains' two tiles have changed places.
        var front = mountains.right;
        host.StepSeconds(30f);
        Assert.Equal(140f, mountains.right!.LocalPosition.X - mountains.left!.LocalPosition.X, 2);
        var clouds = arena.Backdrops[1];
        Assert.Equal(140f, clouds.right!.LocalPosition.X - clouds.left!.LocalPosition.X, 2);
        host.StepSeconds(60f);
        // 2.2 units a second for 91 seconds, counting the first: past a tile's width, so the clouds have wrapped once.
        Assert.InRange(clouds.right.LocalPosition.X, 0f, 140f);
        // 2.2 * 91 is 200.2; less one tile of 140 that is 60.2, give or take 1.
        Assert.InRange(clouds.right.LocalPosition.X, 2.2f * 91f - 140f - 1f, 2.2f * 91f - 140f + 1f);
        // The mountains have not wrapped in the same 91 seconds, so the same node is still on the
        // right.
        Assert.Same(front, mountains.right);
    }

    [Fact]
    public void The_panel_hosts_joins_itself_and_shows_the_lines_exchanged()
    {
        var lines = arena.Lines;
        host.PressKey(Key.Tab);
        host.Step(2);
        Assert.True(arena.HostButton.Node.ActiveInHierarchy);
        Tap(arena.HostButton);
        Assert.True(lines.IsHosting);
        Tap(arena.JoinButton);
        Assert.True(lines.IsJoined);
        // IsJoined is already true here, but the host lists the guest only after frames have run
        // and the socket has delivered.
        Assert.True(SpinUntil(() => arena.Server.Guests.Count == 1));
        Tap(arena.SendButton);
        Assert.True(SpinUntil(() => lines.Shown.Any(l => l.StartsWith("< guest"))));
        // A line sent starts with "> ", one received with "< ", and a notice to the player with "!
        // ".
        Assert.Contains("> hello #1 from the host", lines.Shown);
        Assert.Contains(lines.Shown, l => l.EndsWith(": hello #1 from the host"));

        // Join again keeps the connection it has, rather than spend another of the host's places.
        int guest = arena.Server.Guests[0].ID;
        Tap(arena.JoinButton);
        host.Step(5);
        Assert.Contains(lines.Shown, l => l.StartsWith("! already joined 127.0.0.1:"));
        // Comparing the whole list of IDs catches both a second guest and a replacement of the
        // first.
        Assert.Equal(new[] { guest }, arena.Server.Guests.Select(g => g.ID));

        // Hiding the panel keeps the connections.
        host.PressKey(Key.Tab);
        host.Step(2);
        Assert.False(arena.HostButton.Node.ActiveInHierarchy);
        Assert.True(lines.IsHosting && lines.IsJoined);
    }

    [Fact]
    public void An_effect_told_by_a_second_copy_plays_here_and_a_garbled_one_is_only_shown()
    {
        arena.Lines.Host();
        using var second = new TcpClient();
        second.Connect(IPAddress.Loopback, arena.Server.LocalPort);
        Assert.True(SpinUntil(() => arena.Server.Guests.Count == 1));
        var stream = second.GetStream();
        // The good line comes last: TCP keeps the order, so once the tornado has played, the
        // unreadable number and the unknown effect before it have been dealt with.
        stream.Write(Encoding.UTF8.GetBytes("fx Explosion NaN 2\nfx Meteor 0 0\nfx Tornado 1.5 6\n"));
        Assert.True(SpinUntil(() => arena.EffectPanel.Last is { Effect: ArenaEffect.Tornado }));
        // The two numbers of the message are X and Z; the effect is placed on the floor, at Y 0.
        Assert.Equal(new Vector3(1.5f, 0f, 6f), arena.EffectPanel.Last!.Value.At);
        // In words for the player; a line it cannot read is quoted as it came.
        Assert.Contains(arena.Lines.Shown, l => l.EndsWith(": \"fx Explosion NaN 2\" (an effect this arena cannot read)"));
        Assert.Contains(arena.Lines.Shown, l => l.StartsWith("< guest ") && l.EndsWith(": Tornado at (1.5, 6)"));
        Assert.DoesNotContain(arena.Lines.Shown, l => l.Contains("fx Tornado"));

        // An effect set off here is told to the second copy.
        host.PressKey(Key.Digit4);
        host.Step();
        // Makes a blocking read throw after ten seconds without data, where it would otherwise
        // hang the test run.
        second.ReceiveTimeout = 10_000;
        var reply = new byte[256];
        // TCP may split or join messages, so the text is gathered until the effect's line turns
        // up.
        var heard = "";
        // The host's welcome comes first, then the effect.
        while (!heard.Contains("fx Poison ")) heard += Encoding.UTF8.GetString(reply, 0, stream.Read(reply, 0, reply.Length));
        Assert.StartsWith("welcome ", heard);
        // The line break before it shows that the effect starts a line of its own.
        Assert.Contains("\nfx Poison ", heard);
    }

    [Fact]
    public void A_join_the_full_host_never_takes_says_that_its_player_must_press_Host_again()
    {
        var lines = arena.Lines;
        lines.Host();
        var peers = new List<TcpClient>();
        try
        {
            // Plain sockets fill every place the host has, so the arena's own Join finds none
            // left.
            for (int i = 0; i < arena.Server.maxConnections; i++)
            {
                var peer = new TcpClient();
                peer.Connect(IPAddress.Loopback, arena.Server.LocalPort);
                peers.Add(peer);
            }

            Assert.True(SpinUntil(() => arena.Server.Guests.Count == arena.Server.maxConnections));
            Assert.False(arena.Server.Accepting);
            lines.Join();
            // The join looks successful at first; only after some frames does the refusal show and
            // IsJoined turn false.
            Assert.True(lines.IsJoined);
            Assert.True(SpinUntil(() => lines.Shown.Contains(LinePanel.RefusedText)));
            Assert.False(lines.IsJoined);

            // Host again opens the door: the guests are let go, and this copy's Join is taken in.
            lines.Host();
            Assert.True(arena.Server.Accepting);
            lines.Join();
            Assert.True(SpinUntil(() => lines.Shown.Any(l => l.StartsWith("< the host took this copy in as guest "))));
            Assert.True(lines.IsJoined);
        }
        finally
        {
            // Runs when an assertion fails too, so no peer's socket stays open.
            foreach (var peer in peers) peer.Dispose();
        }
    }

    [Fact]
    public void Each_running_copy_holds_a_place_of_its_own_and_the_second_opens_beside_the_first()
    {
        var folder = Directory.CreateTempSubdirectory("glimmerfall-places-").FullName;
        try
        {
            var first = CopyPlace.Take(folder);
            // The second place is held while the first is given up, and is released before the
            // folder is deleted.
            using (var second = CopyPlace.Take(folder))
            {
                Assert.Equal((0, 1), (first.Number, second.Number));
                Assert.Equal((CopyPlace.Step, CopyPlace.Step), Glimmerfall.ToolkitDemo.Program.Options(folder, shift: second.Number * CopyPlace.Step).WindowShift);
                // Frees place 0 while 1 is still taken, so the next copy must get 0 and not 2.
                first.Dispose();
                using var third = CopyPlace.Take(folder);
                Assert.Equal(0, third.Number);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs frames until the condition holds, on a real-time deadline: sockets take real time.</summary>
    bool SpinUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 10)
        {
            // Checked before the frame, so a condition that already holds costs no game time.
            if (condition()) return true;
            host.Step();
            // Gives the sockets real time to deliver; headless frames alone could rush past before
            // anything arrives.
            Thread.Sleep(2);
        }

        // One last look, since the final frame may have met the condition just as the time ran
        // out.
        return condition();
    }
}
