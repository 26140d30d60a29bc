/*
 * Checks the counters a ComboManager puts over its board: their "xN" text, where they appear, how
 * they rise and vanish, and how their labels are drawn. The cases run in a HeadlessHost whose
 * clock moves only when a test steps it, so lifetimes can be counted in frames. A case usually
 * builds a board node through Manager, calls Show, steps the host and looks at the node's children
 * or the host's draw list. A counter is a child of the manager's node while it lives, so an empty
 * child list means that it is gone.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Tests.Modes;

public class ComboTests : IDisposable
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Turning about Z by pi maps (x, y) to (-x, -y), so up becomes down while the counter stays in
    /// the board's plane.
    /// </summary>
    static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

    HeadlessHost host = new();
    readonly Camera camera;

    public ComboTests()
    {
        // The view reaches 8 units above and below y = 6, that is from -2 to 14, so the counters
        // at (2, 3) and (2, 9) fall inside it.
        camera = World.CreateNode("Camera").AddComponent<Camera>(c => c.OrthographicSize = 8f);
        camera.Node.LocalPosition = new Vector3(3.5f, 6f, -10f);
    }

    public void Dispose() => host.Dispose();

    World World => host.World;

    /// <summary>
    /// The rotation is nullable because a default Quaternion is all zeros, which is not the
    /// identity; null stands for "not turned". The zero default of a Vector3 is a usable position
    /// as it is.
    /// </summary>
    ComboManager Manager(Vector3 position = default, Quaternion? rotation = null)
    {
        var node = World.CreateNode("Board");
        node.LocalPosition = position;
        node.LocalRotation = rotation ?? Quaternion.Identity;
        return node.AddComponent<ComboManager>(m => m.comboTemplate = Combo.CreateTemplate());
    }

    /// <summary>
    /// Assert.Single fails on no child as well as on two, so call this only while exactly one
    /// counter lives.
    /// </summary>
    static Combo Counter(ComboManager manager) => Assert.Single(manager.Node.Children).GetComponent<Combo>()!;

    UiDraw TextDrawn(string text) => Assert.Single(host.DrawList.Ui, d => d.Kind == UiDrawKind.Text && d.Text == text);

    [Theory]
    [InlineData(2, "x2")]
    [InlineData(12, "x12")]
    [InlineData(-1, "x-1")]
    public void TheValueShowsAsTimes(int value, string text)
    {
        var label = World.CreateNode("Label").AddComponent<TextLabel>();
        var combo = World.CreateNode("Combo").AddComponent<Combo>(c => c.combo = label);

        combo.Value = value;

        Assert.Equal(text, label.Text);
    }

    /// <summary>
    /// The rise is UnitY turned by both rotations together: one half turn points it down, and two
    /// cancel out and point it up again. The shifted managers show that Show takes a world point,
    /// since the counter must stand at (2, 3) wherever its parent is.
    /// </summary>
    public static TheoryData<Vector3, Quaternion, Quaternion, Vector3> Placements => new()
    {
        // manager position, manager turn, counter turn, the counter's rise in world space
        { Vector3.Zero, Quaternion.Identity, Quaternion.Identity, Vector3.UnitY },
        { new Vector3(1f, 2f, 0f), Quaternion.Identity, HalfTurn, -Vector3.UnitY },
        { new Vector3(7f, 12f, 0f), HalfTurn, Quaternion.Identity, -Vector3.UnitY },
        { new Vector3(7f, 12f, 0f), HalfTurn, HalfTurn, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ACounterAppearsAtThePointRisesOneUnitInHalfASecondAndIsDestroyed(
        Vector3 managerAt, Quaternion managerTurn, Quaternion turn, Vector3 rise)
    {
        var manager = Manager(managerAt, managerTurn);
        var at = new Vector3(2f, 3f, 0f);

        manager.Show(at, turn, 4);

        var counter = Counter(manager);
        Assert.Equal("x4", counter.combo!.Text);
        AssertNear(at, counter.Node.Position);

        var node = counter.Node;
        // Stops one frame short of the end, while the node can still be read. At two units a
        // second 29 frames make about 0.967 units, and the frame that ends the life adds the
        // missing 0.033. The two steps that follow leave one frame of room for rounding in the
        // summed frame times.
        host.StepSeconds(0.5f - Frame);
        Assert.False(node.IsGone);
        var last = node.Position;
        host.Step(2);

        Assert.True(node.IsGone);
        Assert.Empty(manager.Node.Children);
        // The last frame moves it once more, at two units a second.
        AssertNear(at + rise, last + rise * (2f * Frame), 1e-3f);
    }

    // With frames of an eighth of a second the sums are exact: the life ends on the fourth frame, not after it.
    [Fact]
    public void TheLifeEndsOnTheFrameItReachesZero()
    {
        host.FrameTime = 0.125f;
        var manager = Manager();
        manager.Show(Vector3.Zero, Quaternion.Identity, 2);
        var node = Counter(manager).Node;

        host.Step(3);
        // Three frames of 0.125 s at two units a second make 0.75; the fourth brings the age to
        // exactly 0.5 s.
        Assert.Equal(new Vector3(0f, 0.75f, 0f), node.Position);
        host.Step();

        Assert.True(node.IsGone);
    }

    [Fact]
    public void SeveralCountersLiveAtOnce()
    {
        var manager = Manager();
        manager.Show(Vector3.Zero, Quaternion.Identity, 2);
        host.StepSeconds(0.25f);
        manager.Show(Vector3.One, Quaternion.Identity, 3);

        Assert.Equal(2, manager.Node.Children.Count);
        // The first counter is now 0.55 s old and gone, the second only 0.3 s, so one child is
        // left. Another 0.3 s ends that one too.
        host.StepSeconds(0.3f);
        Assert.Equal("x3", Counter(manager).combo!.Text);
        host.StepSeconds(0.3f);
        Assert.Empty(manager.Node.Children);
    }

    // The game shows counters from its Update, so the first frame drawn is one in which the counter had no turn yet.
    [Fact]
    public void TheLabelIsDrawnOnTheCountersScreenPointFromItsFirstFrame()
    {
        var manager = Manager();
        bool shown = false;
        Probe.On(World.CreateNode("Game"), new List<string>(), "game", p => p.Hook = (_, call) =>
        {
            // The hook is called again on later frames; without the flag each Update would add a
            // counter and the single-item lookups below would fail.
            if (call != "Update" || shown) return;
            shown = true;
            manager.Show(new Vector3(2f, 3f, 0f), Quaternion.Identity, 3);
        });

        // Ten frames are a sixth of a second, well within the half-second life, so the counter is
        // there to compare on each pass.
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            var drawn = TextDrawn("x3");
            var expected = camera.WorldToScreenPoint(Counter(manager).Node.Position);
            Assert.Equal(expected.X, drawn.Rect.x + drawn.Rect.width / 2f, 2);
            Assert.Equal(expected.Y, drawn.Rect.y + drawn.Rect.height / 2f, 2);
            Assert.Equal(0f, drawn.Rotation);
        }
    }

    [Fact]
    public void ACounterOverATurnedBoardReadsForThePlayerAcross()
    {
        var manager = Manager(new Vector3(7f, 12f, 0f), HalfTurn);
        manager.Show(new Vector3(2f, 9f, 0f), Quaternion.Identity, 5);

        host.Step();

        // The counter itself is not turned; the half turn comes from the board, its parent.
        Assert.Equal(180f, TextDrawn("x5").Rotation);
    }

    [Fact]
    public void TheLabelLetsThePointerThrough()
    {
        var manager = Manager();
        manager.Show(Vector3.Zero, Quaternion.Identity, 2);

        Assert.False(Counter(manager).combo!.RaycastTarget);
    }

    [Fact]
    public void TheLastManagerCreatedIsTheLiveOneUntilANewHost()
    {
        var first = Manager();
        var second = Manager();
        Assert.Same(second, ComboManager.Instance);

        // The first manager is still alive here, yet Instance becomes null: destroying the live
        // manager does not hand the role back to an older one.
        second.Node.Destroy();
        host.Step();
        Assert.Null(ComboManager.Instance);

        var third = Manager();
        Assert.Same(third, ComboManager.Instance);
        Assert.False(first.Node.IsDestroyed);
        host.Dispose();
        // The field is replaced so that Dispose, run after the test, ends the new host.
        host = new HeadlessHost();
        Assert.Null(ComboManager.Instance);
    }

    [Fact]
    public void WithoutATemplateShowDoesNothing()
    {
        var manager = World.CreateNode("Board").AddComponent<ComboManager>();

        manager.Show(Vector3.Zero, Quaternion.Identity, 2);

        Assert.Empty(manager.Node.Children);
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
