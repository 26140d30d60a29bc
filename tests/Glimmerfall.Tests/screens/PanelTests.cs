/*
 * Tests moving and fading pieces of the interface on a small headless host: sliding panels, fliers
 * that travel between two markers, the pop-up message and the loading bar. Panel, Flier and
 * PopUpBox each build a minimal scene with a fixed frame time and step it once, so that the
 * component has started before the test touches it. The tests then step frames and compare
 * positions, alpha or reported states with figures worked out from the frame time and the speed.
 * Whoever calls a builder disposes the host it returns.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Scene;
using Glimmerfall.Screens;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Tests.Screens;

public class PanelTests
{
    /// <summary>A panel that keeps every state change it hears of.</summary>
    sealed class RecordingPanel : SliderPanel
    {
        public readonly List<PanelState> Changes = new();

        /// <summary>
        /// Records each reported state in order, so a test can also tell when nothing was reported
        /// or something was reported twice.
        /// </summary>
        protected override void OnStateChange(PanelState newState) => Changes.Add(newState);
    }

    /// <summary>
    /// The markers differ in all three axes, which shows that the whole position is taken and not
    /// just the height. Hosts run at 0.02 s a frame.
    /// </summary>
    static (HeadlessHost Host, RecordingPanel Panel, Node Open) Panel()
    {
        var host = new HeadlessHost { FrameTime = 0.02f };
        var world = host.World;
        var closed = world.CreateNode("Closed");
        closed.LocalPosition = new Vector3(0f, -500f, 3f);
        var open = world.CreateNode("Open");
        open.LocalPosition = new Vector3(200f, 100f, 0f);
        // The callback sets both markers while the component is being added, ahead of its first
        // frame.
        var panel = world.CreateNode("Panel").AddComponent<RecordingPanel>(p =>
        {
            p.closePos = closed;
            p.openPos = open;
        });
        host.Step();
        return (host, panel, open);
    }

    [Fact]
    public void AShownPanelEasesOpenWithinTwoSecondsAndRestsOnTheMarker()
    {
        var (host, panel, open) = Panel();
        using var _ = host;
        // The first frame alone closes the panel and places it on its closed marker. That report
        // is cleared below so that only later changes count.
        Assert.Equal(new[] { PanelState.CLOSED }, panel.Changes);
        Assert.Equal(new Vector3(0f, -500f, 3f), panel.Node.LocalPosition);
        panel.Changes.Clear();

        panel.Show();
        var path = new List<float>();
        float openedAt = -1f;
        // The limit is a little over the two seconds allowed, leaving a few frames at rest after
        // opening. If the panel never opens, openedAt stays -1 and the range check fails.
        while (host.World.Time.Time < 2.05f)
        {
            host.Step();
            path.Add(panel.Node.LocalPosition.Y);
            if (openedAt < 0f && panel.IsOpened) openedAt = host.World.Time.Time;
        }

        Assert.InRange(openedAt, 0.5f, 2.0f + 1e-3f);
        Assert.Equal(open.LocalPosition, panel.Node.LocalPosition);
        Assert.Equal(new[] { PanelState.OPENING, PanelState.OPENED }, panel.Changes);
        // It eases in: the first steps are short, and it never overshoots.
        Assert.True(path[1] - path[0] < 5f);
        Assert.All(path, y => Assert.InRange(y, -500f, 100f));
        // A panel that has arrived switches itself off.
        Assert.False(panel.Enabled);
    }

    [Fact]
    public void RequestsThatAskForWhatIsUnderWayChangeNothing()
    {
        var (host, panel, _) = Panel();
        using var __ = host;
        panel.Changes.Clear();
        // The panel is already closed, so hiding it must report nothing.
        panel.Hide();
        Assert.Empty(panel.Changes);
        Assert.True(panel.IsClosed);

        panel.Show();
        host.Step(10);
        float time = panel.time;
        panel.Show();
        Assert.Equal(new[] { PanelState.OPENING }, panel.Changes);
        // A repeated Show must not restart the clock, or the panel would start its easing afresh
        // on each call.
        Assert.Equal(time, panel.time);
    }

    [Fact]
    public void UndoHalfWayTurnsTheMoveBackFromWhereThePanelIs()
    {
        var (host, panel, _) = Panel();
        using var __ = host;
        panel.Show();
        host.StepSeconds(0.6f);
        var halfWay = panel.Node.LocalPosition;
        // Makes sure the panel is well away from both ends, otherwise the turn would prove
        // nothing.
        Assert.InRange(halfWay.Y, -450f, 90f);

        panel.Undo();
        Assert.Equal(PanelState.CLOSING, panel.State);
        // The clock restarts from zero for the way back. Together with the small first step
        // checked below, this shows a fresh easing from the present place and no jump to an end.
        Assert.Equal(0f, panel.time);
        host.Step();
        // From the current place, eased: one short step downwards.
        Assert.InRange(panel.Node.LocalPosition.Y, halfWay.Y - 2f, halfWay.Y);
        // 200 frames of 0.02 s allow 4 s for the way back.
        Assert.True(host.StepUntil(() => panel.IsClosed, 200));
        Assert.Equal(new Vector3(0f, -500f, 3f), panel.Node.LocalPosition);
    }

    [Fact]
    public void ForceHideClosesAtOnceAndTakesTheClosedMarkersRectangle()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var closed = world.CreateNode("Closed");
        // A marker stretched along the bottom edge: its anchors, size and offset all have to be
        // carried over, because a plain position would not describe it.
        closed.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0f, 0f);
            r.AnchorMax = new Vector2(1f, 0f);
            r.SizeDelta = new Vector2(-20f, 300f);
            r.AnchoredPosition = new Vector2(0f, -400f);
        });
        var open = world.CreateNode("Open");
        var node = world.CreateNode("Panel");
        var rect = node.AddComponent<RectTransform>();
        var panel = node.AddComponent<RecordingPanel>(p =>
        {
            p.closePos = closed;
            p.openPos = open;
        });
        host.Step();
        panel.Changes.Clear();

        // No frame is stepped between this call and the checks, so the state and the rectangle
        // must change within the call. Unlike Hide on a closed panel, it does report CLOSED.
        panel.ForceHide();
        Assert.Equal(new[] { PanelState.CLOSED }, panel.Changes);
        Assert.Equal((new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(-20f, 300f), new Vector2(0f, -400f)),
            (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta, rect.AnchoredPosition));
    }

    /// <summary>
    /// Builds a flier between markers three units apart at speed 1. All three nodes share a parent,
    /// so that a test can hide the whole screen at once.
    /// </summary>
    static (HeadlessHost Host, InOutController Flier, Node Parent, Node In, Node Out) Flier()
    {
        var host = new HeadlessHost { FrameTime = 0.02f };
        var world = host.World;
        var parent = world.CreateNode("Screen");
        var inside = world.CreateNode("In", parent);
        var outside = world.CreateNode("Out", parent);
        outside.LocalPosition = new Vector3(3f, 0f, 0f);
        var flier = world.CreateNode("Title", parent).AddComponent<InOutController>(c =>
        {
            c.InTarget = inside;
            c.OutTarget = outside;
            c.Speed = 1f;
        });
        host.Step();
        return (host, flier, parent, inside, outside);
    }

    [Fact]
    public void AFlierCrossesThreeUnitsInAboutTwoPointNineSecondsAndLandsExactly()
    {
        var (host, flier, _, _, outside) = Flier();
        using var _ = host;
        flier.Out();
        // Out begins at the In marker, and the call itself does not move the flier beyond it;
        // travel starts with the next frame.
        Assert.Equal(Vector3.Zero, flier.Node.Position);
        float start = host.World.Time.Time;
        Assert.True(host.StepUntil(() => !flier.Enabled, 1000));
        // At one unit a second, three units would take 3 s. The window around 2.9 s means the last
        // bit is not travelled at that pace, yet the flier must rest exactly on the marker.
        Assert.InRange(host.World.Time.Time - start, 2.85f, 2.95f);
        Assert.Equal(outside.Position, flier.Node.Position);

        flier.In();
        Assert.Equal(outside.Position, flier.Node.Position);
        host.StepSeconds(1f);
        // One second back from X = 3 at one unit a second gives about 2.
        Assert.InRange(flier.Node.Position.X, 1.9f, 2.1f);
    }

    [Fact]
    public void AFlierOnAHiddenScreenDoesNotJump()
    {
        var (host, flier, parent, _, _) = Flier();
        using var _ = host;
        // A place on neither marker, so a jump to either one would be noticed.
        flier.Node.LocalPosition = new Vector3(1f, 1f, 0f);
        parent.SetActive(false);
        flier.Out();
        flier.In();
        Assert.Equal(new Vector3(1f, 1f, 0f), flier.Node.LocalPosition);
        Assert.False(flier.Enabled);
    }

    /// <summary>
    /// With 0.05 s a frame and a fade speed of 2, alpha changes by 0.1 a frame; the ranges in the
    /// test below rest on that.
    /// </summary>
    static (HeadlessHost Host, PopUp PopUp, TextLabel Text) PopUpBox()
    {
        var host = new HeadlessHost { FrameTime = 0.05f };
        var world = host.World;
        var node = world.CreateNode("Message");
        var text = world.CreateNode("Text", node).AddComponent<TextLabel>();
        var popUp = node.AddComponent<PopUp>(p =>
        {
            p.textField = text;
            p.fadeSpeed = 2f;
        });
        host.Step();
        return (host, popUp, text);
    }

    [Fact]
    public void APopUpHidesWhenMadeFadesInAndStaysUntilClosed()
    {
        var (host, popUp, text) = PopUpBox();
        using var _ = host;
        Assert.False(popUp.Node.ActiveSelf);
        Assert.Equal(0f, popUp.cGroup.Alpha);

        popUp.Show("No advert right now");
        Assert.True(popUp.Node.ActiveSelf);
        host.Step(4);
        // Four frames of 0.1 give about 0.4.
        Assert.InRange(popUp.cGroup.Alpha, 0.35f, 0.45f);
        // A second message while it still appears: the text changes and the fade goes on.
        popUp.Show("Try again soon");
        Assert.Equal("Try again soon", text.Text);
        host.Step(2);
        // Two more frames reach about 0.6. Had the second message restarted the fade, alpha would
        // be near 0.2.
        Assert.InRange(popUp.cGroup.Alpha, 0.55f, 0.65f);
        host.Step(100);
        // Alpha stops at exactly 1 however many frames follow, and the box does not close by
        // itself.
        Assert.Equal(1f, popUp.cGroup.Alpha);
        Assert.True(popUp.Node.ActiveSelf);

        popUp.Close();
        host.Step(4);
        float fading = popUp.cGroup.Alpha;
        // The range only has to prove that the fade out has begun and is not finished, which the
        // next message depends on.
        Assert.InRange(fading, 0.45f, 0.85f);
        // Shown while it fades out, it only changes the text and keeps fading.
        popUp.Show("Third");
        Assert.Equal("Third", text.Text);
        host.Step();
        Assert.True(popUp.cGroup.Alpha < fading);
        host.Step(20);
        Assert.Equal(0f, popUp.cGroup.Alpha);
        // The box switches its own node off once it has faded out; the late message did not keep
        // it open.
        Assert.False(popUp.Node.ActiveSelf);

        // Once gone, it appears again for the next message.
        popUp.Show("Back");
        host.Step(2);
        Assert.True(popUp.Node.ActiveSelf);
        Assert.True(popUp.cGroup.Alpha > 0f);
    }

    [Fact]
    public void TheLoadingBarFillsAtMostOneBarASecondAndTheMenuComesOnlyPastNinetyPercent()
    {
        using var host = new HeadlessHost();
        var loading = LoadingScene.Build(host.World);
        var values = new List<float>();
        float lastBeforeMenu = -1f;
        // The callback samples the bar for as long as no animation manager exists, so
        // lastBeforeMenu ends as the last value seen before the menu came. Instance is static and
        // has to be null at the start: otherwise nothing is sampled and lastBeforeMenu stays -1.
        Assert.True(Patience.StepUntil(host, () =>
        {
            if (AnimationManager.Instance != null) return true;
            values.Add(loading.Bar.Value);
            lastBeforeMenu = loading.Bar.Value;
            return false;
        }));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);

        Assert.True(lastBeforeMenu > 0.9f, $"activated at {lastBeforeMenu}");
        // One bar a second means a rise of at most one frame time per sample; the small margin
        // absorbs rounding.
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] - values[i - 1] <= host.FrameTime + 1e-4f);
        // The bar starts empty, waits its tenth of a second, and takes at least 0.9 s to pass 0.9.
        Assert.Equal(0f, values[0]);
        Assert.True(values.Count * host.FrameTime >= 0.1f + 0.9f);
        host.Step(2);
        // The loader must remove itself once the menu has taken over.
        Assert.True(loading.Loader.Node.IsGone);
        Assert.True(AnimationManager.Instance!.IsAnimationRunning("Home"));
    }
}
