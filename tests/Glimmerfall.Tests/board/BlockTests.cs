/*
 * Tests how a gem (Block) travels, counts down to its explosion, shows its colour and reacts on
 * arrival, frame by frame in a BoardWorld. Some tests fill the board from strings, top row first,
 * so the last string is row 0; others make a single gem with LooseGem that the board's cells do
 * not list. Board is indexed by row, then column. Row 0 is the entering row, where gems are
 * neither matched nor removed, and row 1 lies at local y = 0. Timings assume 60 frames per second.
 */
using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Board;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Scene;
using Xunit;

namespace Glimmerfall.Tests.Board;

public class BlockTests : IDisposable
{
    readonly BoardWorld world = new();

    public void Dispose() => world.Dispose();

    Grid Board => world.Board;

    /// <summary>A gem of the board's template at rest at a local position, listed in no cell.</summary>
    Block LooseGem(Vector3 at, int kind = 0)
    {
        var node = Board.gemTemplate!.Instantiate(Board.Node);
        node.LocalPosition = at;
        var gem = node.GetComponent<Block>()!;
        gem.ID = kind;
        gem.BgColor = ResourceLoader.GetInstance().colors[kind];
        // Writes the field directly, because setting TargetLocation to a new place would start a
        // move; with target and position equal the gem is at rest.
        gem.target = at;
        return gem;
    }

    /// <summary>
    /// Gives the gem up to 600 frames, ten seconds, and fails if it is still moving then.
    /// </summary>
    void StepUntilStill(Block gem) => Assert.True(world.Host.StepUntil(() => !gem.IsMoving(), 600));

    /// <summary>
    /// Null as long as no voice holds the combine clip, which the tests read as "not played yet".
    /// </summary>
    SilentAudioBackend.SilentVoice? CombineVoice() =>
        world.Host.Audio.Voices.SingleOrDefault(v => v.Clip == world.Scene.Audio.sounds[AudioManager.COMBINE_SONG].clip);

    [Fact]
    public void TravelGoesAllTheWaySidewaysThenDownAndArrivesOneFrameLater()
    {
        var gem = LooseGem(new Vector3(2, 5, 0));
        gem.TargetLocation = new Vector3(3, 4, 0);
        Assert.True(gem.IsMoving());
        Assert.Equal(new Vector3(3, 4, 0), gem.TargetLocation);

        var path = new List<Vector3>();
        // Twelve frames cover one unit sideways and one down. The gem still counts as moving on
        // the twelfth, although it is already at its target; the thirteenth frame ends the move.
        for (int f = 0; f < 12; f++)
        {
            world.Step();
            path.Add(gem.Node.LocalPosition);
            Assert.True(gem.IsMoving());
        }

        // moveSpeed 10 at 60 frames per second: a unit takes 6 frames.
        for (int f = 0; f < 6; f++)
        {
            Assert.Equal(5f, path[f].Y);
            Assert.Equal(2f + (f + 1) / 6f, path[f].X, 4);
        }

        // Compared exactly: the gem must land on the column itself, without overshoot or rounding
        // left over, before it starts to fall.
        Assert.Equal(3f, path[5].X);
        for (int f = 6; f < 12; f++)
        {
            Assert.Equal(3f, path[f].X);
            Assert.Equal(5f - (f - 5) / 6f, path[f].Y, 4);
        }

        Assert.Equal(new Vector3(3, 4, 0), path[11]);
        world.Step();
        Assert.False(gem.IsMoving());
        Assert.Equal(new Vector3(3, 4, 0), gem.Node.LocalPosition);
        Assert.Equal(new Vector3(3, 4, 0), gem.TargetLocation);
    }

    [Fact]
    public void TargetEqualToTheCurrentTargetStartsNoMove()
    {
        var gem = LooseGem(Vector3.Zero);
        // The node is shifted away from its target by hand, so a wrongly started move would show
        // as a change of position.
        gem.Node.LocalPosition = new Vector3(1, 1, 0);

        // Differences below 1e-10 in squared distance count as the same target.
        gem.TargetLocation = new Vector3(0, 5e-6f, 0);
        // The new target differs by 5e-6, squared 2.5e-11, which is under the limit. At rest
        // TargetLocation reads as the current position, hence (1, 1, 0) below.
        world.Step(3);
        Assert.False(gem.IsMoving());
        Assert.Equal(new Vector3(1, 1, 0), gem.Node.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 0), gem.TargetLocation);

        // 2e-5 squared is 4e-10, above the limit, so this one starts a move.
        gem.TargetLocation = new Vector3(0, 2e-5f, 0);
        Assert.True(gem.IsMoving());
        StepUntilStill(gem);
        Assert.Equal(new Vector3(0, 2e-5f, 0), gem.Node.LocalPosition);
    }

    [Fact]
    public void MarkingAgainRestartsTheCountdown()
    {
        world.Fill(
            "3.0.4...",
            "12341234");
        var gem = Board[1, 2]!;
        world.Step();

        gem.Explode();
        world.Step(30);
        // The second mark sets the countdown back to one second. 59 frames later the gem is still
        // there, although 89 have passed since the first mark; two more frames carry it past 60
        // with one to spare for float rounding.
        gem.Explode();
        world.Step(59);
        Assert.Same(gem, Board[1, 2]);
        Assert.False(gem.Node.IsDestroyed);

        world.Step(2);
        Assert.True(gem.Node.IsGone);
        Assert.Equal(new[] { "3...4...", "12341234" }, world.Kinds());
        Assert.Equal(1, Board.TotalDeletedBlocks);
        // The position is local: column 2 is x = 2, and row 1 is y = 0.
        Assert.Equal(new Vector3(2, 0, 0), Board.LatestExplosionPosition);
    }

    [Fact]
    public void ExplosionTimeAppliesToGemsMarkedAfterItIsSet()
    {
        world.Fill(
            "0.1.....",
            "12341234");
        var before = Board[1, 0]!;
        var after = Board[1, 2]!;
        before.Explode();
        // The setting is static and is copied into a gem when it is marked, so the gem marked
        // earlier keeps its full second.
        Block.ConfigExplostionTime(0.25f);
        after.Explode();
        Assert.Equal((1f, 0.25f), (before.explosionTimeout, after.explosionTimeout));

        // 14 frames are 0.233 seconds, just under 0.25; 16 are 0.267, just over.
        world.Step(14);
        Assert.False(after.Node.IsDestroyed);
        world.Step(2);
        Assert.True(after.Node.IsGone);
        Assert.False(before.Node.IsDestroyed);
    }

    [Fact]
    public void AGemTheBoardRefusesKeepsCountingAndRetriesEveryFrame()
    {
        world.Fill("01230123");
        var gem = Board[0, 1]!;
        world.Step();
        gem.Explode();
        // Two seconds take the countdown from 1 to about -1. The board refuses gems in row 0, so
        // the gem stays marked and its timeout runs on below zero.
        world.Step(120);

        Assert.Same(gem, Board[0, 1]);
        Assert.True(gem.IsGoingToExplode());
        Assert.True(gem.explosionTimeout < -0.95f);
        Assert.Equal(0, Board.TotalDeletedBlocks);

        // A new entering row lifts the gem into the playfield: the very next frame's retry succeeds.
        Board.ScrollUp(1f);
        // Scrolling by one row moves the gem from row 0 to row 1 of the same column.
        Assert.Same(gem, Board[1, 1]);
        world.Step();
        Assert.Null(Board[1, 1]);
        Assert.True(gem.Node.IsGone);
        Assert.Equal(1, Board.TotalDeletedBlocks);
    }

    [Fact]
    public void FlashFollowsTheGameClockNotTheMomentOfMarking()
    {
        // Row 0 is never matched, so the test marks its gems by hand; its shade is switched off to see the tint.
        world.Scene.MainGame.Node.GetComponent<EnteringRowShade>()!.Enabled = false;
        world.Fill("00000000");
        var early = Board[0, 1]!;
        var late = Board[0, 4]!;
        early.Explode();
        // Marking the second gem 20 frames later would put it out of step if the flash ran from
        // the moment of marking. Both gems outlast their countdowns because the board does not
        // remove gems from row 0.
        world.Step(20);
        late.Explode();

        bool sawRed = false;
        for (int f = 0; f < 90; f++)
        {
            world.Step();
            float now = world.World.Time.Time;
            // PingPong rises from 0 to 1 and falls back over two seconds of game time, so the tint
            // is full red at one second.
            AssertColor(Color.Lerp(early.color, Color.Red, MathUtil.PingPong(now, 1f)), early.ShownColor);
            Assert.Equal(early.ShownColor, late.ShownColor);
            if (MathF.Abs(now - 1f) < 1e-4f)
            {
                AssertColor(Color.Red, early.ShownColor);
                sawRed = true;
            }
        }

        // Guards the check inside the loop: without a frame within 1e-4 of one second, full red
        // would go untested.
        Assert.True(sawRed);
        Assert.Equal(early.color, Board[0, 2]!.ShownColor);
    }

    [Fact]
    public void GreyingTintsTowardsGreyAndEnablingRestoresTheColour()
    {
        var gem = LooseGem(Vector3.Zero);
        gem.BgColor = new Color32(255, 0, 0, 255);
        world.Step();

        gem.Disable();
        // Each channel goes nine tenths of the way to 0.5: 1 becomes 0.55 and 0 becomes 0.45. Just
        // the shown colour changes; color and BgColor keep the gem's own, which is what Enable
        // goes back to.
        AssertColor(new Color(0.55f, 0.45f, 0.45f, 1f), gem.ShownColor);
        Assert.Equal(new Color(1, 0, 0, 1), gem.color);
        Assert.Equal(new Color32(255, 0, 0, 255), gem.BgColor);

        gem.Enable();
        Assert.Equal(new Color(1, 0, 0, 1), gem.ShownColor);
        Assert.True(gem.Interactable);
    }

    /// <summary>
    /// IsInteractable() asks for a gem at rest, unmarked and not greyed, while the Interactable
    /// property turns false for greying alone; the two expected rows show the difference.
    /// </summary>
    [Fact]
    public void OnlyAGemAtRestUngreyedAndUnmarkedIsInteractable()
    {
        var still = LooseGem(Vector3.Zero);
        var greyed = LooseGem(new Vector3(1, 0, 0));
        var marked = LooseGem(new Vector3(2, 0, 0));
        var moving = LooseGem(new Vector3(3, 0, 0));
        greyed.Disable();
        marked.Explode();
        moving.TargetLocation = new Vector3(3, 2, 0);

        Assert.Equal(new[] { true, false, false, false },
            new[] { still, greyed, marked, moving }.Select(g => g.IsInteractable()));
        Assert.Equal(new[] { true, false, true, true },
            new[] { still, greyed, marked, moving }.Select(g => g.Interactable));

        // A greyed gem still travels.
        greyed.TargetLocation = new Vector3(1, 1, 0);
        StepUntilStill(greyed);
        Assert.Equal(new Vector3(1, 1, 0), greyed.Node.LocalPosition);
    }

    [Fact]
    public void BgColorBytesRoundTrip()
    {
        var gem = LooseGem(Vector3.Zero);
        gem.BgColor = new Color32(255, 95, 171, 255);
        Assert.Equal(new Color32(255, 95, 171, 255), gem.BgColor);
        Assert.Equal(new Color(1f, 95 / 255f, 171 / 255f, 1f), gem.ShownColor);

        // Colours are kept as floats, so a byte must survive v / 255 and back. 7 and 13 are odd,
        // so their multiples modulo 256 also hit all byte values, and every channel is swept in
        // full.
        for (int v = 0; v < 256; v++)
        {
            var c = new Color32((byte)v, (byte)(255 - v), (byte)(v * 7 % 256), (byte)(v * 13 % 256));
            gem.BgColor = c;
            Assert.Equal(c, gem.BgColor);
        }
    }

    [Fact]
    public void ArrivalThatCompletesARunMarksItAndPlaysTheCombineSoundOnce()
    {
        world.Fill(
            "00.12341",
            "41234123");
        var other = Board[1, 3]!;
        // The missing gem of the run is listed in its cell but still falls from two rows higher.
        var gem = LooseGem(new Vector3(2, 2, 0));
        // Listing the gem in its cell before it lands completes the run 0 0 0 on the board at
        // once, but matching must wait for the arrival.
        Board[1, 2] = gem;
        gem.TargetLocation = new Vector3(2, 0, 0);

        // Two units take 12 frames. The gem is then at its place but not yet marked; the arrival,
        // with its marks and sound, comes one frame later.
        world.Step(12);
        Assert.Equal(new Vector3(2, 0, 0), gem.Node.LocalPosition);
        Assert.False(gem.IsGoingToExplode());
        Assert.Equal(0, CombineVoice()?.Starts ?? 0);

        world.Step();
        Assert.True(new[] { Board[1, 0], Board[1, 1], gem }.All(g => g!.IsGoingToExplode()));
        Assert.False(other.IsGoingToExplode());
        Assert.Equal(1, CombineVoice()!.Starts);

        // The run stays in place during its one-second countdown, and the sound must not start
        // again meanwhile.
        world.Step(10);
        Assert.Equal(1, CombineVoice()!.Starts);
    }

    [Fact]
    public void ArrivalWithoutARunPlaysNothing()
    {
        // The cells left of the gap hold 0 and 1, so the arriving 0 makes no run of three.
        world.Fill(
            "01.12341",
            "41234123");
        var gem = LooseGem(new Vector3(2, 2, 0));
        Board[1, 2] = gem;
        gem.TargetLocation = new Vector3(2, 0, 0);

        StepUntilStill(gem);
        world.Step(5);
        Assert.False(gem.IsGoingToExplode());
        // Null is stronger than a start count of zero: no voice was ever given the combine clip.
        Assert.Null(CombineVoice());
    }

    /// <summary>
    /// Compares per channel to five decimals, since blended colours carry float rounding.
    /// </summary>
    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 5);
        Assert.Equal(expected.g, actual.g, 5);
        Assert.Equal(expected.b, actual.b, 5);
        Assert.Equal(expected.a, actual.a, 5);
    }
}
