/*
 * Drives a carousel of three labels with touches and frame steps, and checks which entry is in the
 * middle, where the board and labels stand and how long texts scroll. Rig builds the canvas, view,
 * board and labels and runs one frame, after which a test calls Populate and then drags or calls
 * Next and Prev. A sideways drag moves the whole board, while a scrolling text moves only the
 * middle label, so the tests read the two positions separately.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Screens;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Tests.Screens;

public class BillboardTests
{
    /// <summary>
    /// A carousel 600 x 300 in the middle of a 1080 x 1920 canvas (one unit per pixel) with three labels
    /// anchored at the board's top left, past its first frame.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public Rig(float width = 600f, float height = 300f, bool counting = false)
        {
            Ui = new UiFixture(1080, 1920);
            // Centres the view on the canvas: at 600 x 300 its corner is at 240, 810.
            var view = Ui.Box("View", 540f - width / 2f, 960f - height / 2f, width, height);
            view.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.1f));
            var boardNode = Ui.World.CreateNode("Board", view);
            var board = boardNode.AddComponent<RectTransform>(r =>
            {
                // Anchors at both corners and no extra size make the board as large as the view.
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = Vector2.One;
                r.SizeDelta = Vector2.Zero;
            });
            for (int i = 0; i < 3; i++)
            {
                var label = Ui.World.CreateNode("Label " + i, boardNode);
                label.AddComponent<RectTransform>(r =>
                {
                    r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
                    r.Pivot = new Vector2(0.5f, 1f);
                    r.SizeDelta = new Vector2(width, height);
                });
                // Placed off the row on purpose, at x 0, 200 and 400 with y 40 and z 3, so that
                // the positions checked later must come from the carousel itself.
                label.LocalPosition = new Vector3(i * 200f, 40f, 3f);
                label.AddComponent<TextLabel>(t =>
                {
                    t.FontSize = 50f;
                    t.Wrap = false;
                    t.RaycastTarget = false;
                });
            }

            // Hands over the board and canvas as the component is added, ahead of the first frame
            // below.
            void Set(Billboard b)
            {
                b.board = board;
                b.canvas = Ui.Canvas;
            }

            Carousel = counting ? view.AddComponent<CountingBillboard>(Set) : view.AddComponent<Billboard>(Set);
            Ui.Host.Step();
        }

        public UiFixture Ui { get; }

        public Billboard Carousel { get; }

        /// <summary>
        /// Texts in the order left, middle, right; index 1 is the entry in view.
        /// </summary>
        public string[] Shown => Carousel.listTexts.Select(l => l.Text).ToArray();

        public float X(int label) => Carousel.listTexts[label].Node.LocalPosition.X;

        /// <summary>Drags from the board's centre by (dx, dy) canvas units over a few frames, then lets go.</summary>
        public void Drag(float dx, float dy, int frames = 6)
        {
            var start = Ui.Screen(540f, 960f);
            Ui.Host.TouchDown(start);
            Ui.Host.Step();
            for (int f = 1; f <= frames; f++)
            {
                // Moves in equal parts, measured from the start point so that no error adds up: dx
                // -150 over 6 frames gives -25, -50 and so on to -150.
                Ui.Host.TouchMove(start + new Vector2(dx, dy) * f / frames);
                Ui.Host.Step();
            }

            Ui.Host.TouchUp();
            // One more frame lets the carousel act on the release.
            Ui.Host.Step();
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Reset_puts_three_labels_half_the_width_minus_a_step_then_one_step_apart()
    {
        using var rig = new Rig();
        Assert.Equal(750f, rig.Carousel.Distance.X);
        Assert.Equal(0f, rig.Carousel.Distance.Y);
        rig.Carousel.Reset();
        // Half the width less a step is 300 - 750 = -450, then 300 and 1050. The labels are
        // anchored at the board's left edge and placed by their middle, so x 300 is the centre of
        // a board 600 wide and the two neighbours lie wholly outside it.
        Assert.Equal(new[] { -450f, 300f, 1050f }, new[] { rig.X(0), rig.X(1), rig.X(2) });
        // X is compared with itself, so this checks that y and z are zero.
        Assert.All(rig.Carousel.listTexts, l => Assert.Equal(Vector3.Zero with { X = l.Node.LocalPosition.X }, l.Node.LocalPosition));
        Assert.Equal(0, rig.Carousel.currentHint);
    }

    /// <summary>
    /// A step is 750 units, so a fifth is 150 and 0.19 of a step is 142.5, just short of it.
    /// Dragging left goes to the next entry, dragging right to the previous one, which from entry 0
    /// is entry 4.
    /// </summary>
    [Theory]
    [InlineData(-0.20f, 1, "e1")]
    [InlineData(-0.19f, 0, "e0")]
    [InlineData(0.20f, 4, "e4")]
    [InlineData(0.19f, 0, "e0")]
    public void A_sideways_drag_of_a_fifth_of_a_step_changes_the_entry_and_a_shorter_one_eases_back(float steps, int hint, string middle)
    {
        using var rig = new Rig();
        rig.Carousel.Populate(new[] { "e0", "e1", "e2", "e3", "e4" });
        Assert.Equal(new[] { "e4", "e0", "e1" }, rig.Shown);

        rig.Drag(steps * 750f, 0f);
        Assert.Equal(hint, rig.Carousel.currentHint);
        Assert.Equal(middle, rig.Shown[1]);
        // Long enough for the easing to end, so the board must stand exactly on its target.
        rig.Ui.Host.StepSeconds(0.6f);
        Assert.False(rig.Carousel.smoothMove);
        Assert.Equal(rig.Carousel.targetPostion, rig.Carousel.board.Node.LocalPosition);
        // The board moves against the index: entry 1 puts it at -750. Entry 4 was reached by one
        // step back and counts as -1, which gives 750.
        Assert.Equal(-(hint == 4 ? -1 : hint) * 750f, rig.Carousel.targetPostion.X);
    }

    /// <summary>A carousel of the scene's own that hears every move before it is made.</summary>
    sealed class CountingBillboard : Billboard
    {
        /// <summary>
        /// Names of the calls in order; each override notes its name and then runs the base method,
        /// so the carousel behaves as usual.
        /// </summary>
        public List<string> Calls { get; } = new();

        public override void Populate(string[] strs)
        {
            Calls.Add("Populate");
            base.Populate(strs);
        }

        public override void Next()
        {
            Calls.Add("Next");
            base.Next();
        }

        public override void Prev()
        {
            Calls.Add("Prev");
            base.Prev();
        }
    }

    [Fact]
    public void A_carousel_of_its_own_hears_the_moves_that_the_drags_make()
    {
        using var rig = new Rig(counting: true);
        var carousel = (CountingBillboard)rig.Carousel;
        carousel.Populate(new[] { "e0", "e1", "e2" });
        // 300 units is past the 150 needed to change the entry. The drag must go through the
        // virtual Next and Prev, or a subclass would miss it.
        rig.Drag(-300f, 0f);
        rig.Ui.Host.StepSeconds(0.6f);
        rig.Drag(300f, 0f);
        Assert.Equal(new[] { "Populate", "Next", "Prev" }, carousel.Calls);
        Assert.Equal(0, carousel.currentHint);
    }

    [Fact]
    public void The_row_wraps_around_at_both_ends()
    {
        using var rig = new Rig();
        rig.Carousel.Populate(new[] { "e0", "e1", "e2", "e3", "e4" });
        rig.Carousel.Prev();
        Assert.Equal(4, rig.Carousel.currentHint);
        Assert.Equal(new[] { "e3", "e4", "e0" }, rig.Shown);
        // From entry 4 the first call wraps to 0 and the second reaches 1.
        rig.Carousel.Next();
        rig.Carousel.Next();
        Assert.Equal(1, rig.Carousel.currentHint);
        Assert.Equal(new[] { "e0", "e1", "e2" }, rig.Shown);
        // Four more calls go from 1 through 2, 3 and 4 to 0.
        for (int i = 0; i < 4; i++) rig.Carousel.Next();
        Assert.Equal(0, rig.Carousel.currentHint);
        Assert.Equal(new[] { "e4", "e0", "e1" }, rig.Shown);
    }

    [Fact]
    public void One_entry_shows_left_and_middle_and_a_sideways_drag_scrolls_the_text_instead()
    {
        using var rig = new Rig();
        var tall = string.Join("\n", Enumerable.Range(1, 10).Select(i => "line " + i));
        rig.Carousel.Populate(new[] { tall });
        // With a single entry the right label stays empty.
        Assert.Equal(new[] { tall, tall, "" }, rig.Shown);
        var middle = rig.Carousel.listTexts[1].Node;

        // With more entries 300 units sideways would change the entry; with one the board stays at
        // x 0 and the middle label moves in y.
        rig.Drag(-300f, 30f);
        Assert.True(rig.Carousel.xdrag);
        Assert.Equal(0, rig.Carousel.currentHint);
        Assert.Equal(0f, rig.Carousel.board.Node.LocalPosition.X);
        Assert.NotEqual(0f, middle.LocalPosition.Y);
    }

    [Fact]
    public void A_long_text_waits_a_second_then_scrolls_up_at_its_speed_and_wraps_below_the_board()
    {
        using var rig = new Rig();
        var tall = string.Join("\n", Enumerable.Range(1, 10).Select(i => "line " + i));
        rig.Carousel.Populate(new[] { "short", tall, "other" });
        rig.Carousel.Next();
        // Ten lines at 50 units each, more than the board's 300, which is why this text scrolls.
        Assert.Equal(500f, rig.Carousel.contentHeight);
        Assert.Equal(300f, rig.Carousel.maxHeight);
        var middle = rig.Carousel.listTexts[1].Node;

        rig.Ui.Host.StepSeconds(1f);
        Assert.Equal(0f, middle.LocalPosition.Y, 3);
        rig.Ui.Host.StepSeconds(2f);
        // One second of waiting and two of scrolling give 30 units, so the speed is 15 units per
        // second.
        Assert.Equal(30f, middle.LocalPosition.Y, 0);

        float previous = middle.LocalPosition.Y;
        // Steps until y drops for the first time, which is the wrap; previous then holds the last
        // height before it.
        while (middle.LocalPosition.Y >= previous)
        {
            previous = middle.LocalPosition.Y;
            rig.Ui.Host.Step();
        }

        Assert.True(previous <= 500f && previous > 499f, $"last y before the wrap: {previous}");
        // One board height below the start, so the text comes in again from the lower edge.
        Assert.Equal(-300f, middle.LocalPosition.Y);

        // A short text in the middle does not scroll.
        rig.Carousel.Prev();
        Assert.False(rig.Carousel.loop);
    }

    [Fact]
    public void A_vertical_drag_over_a_long_text_scrolls_it_and_the_row_stays()
    {
        using var rig = new Rig();
        var tall = string.Join("\n", Enumerable.Range(1, 10).Select(i => "line " + i));
        rig.Carousel.Populate(new[] { tall, "b", "c" });
        rig.Drag(4f, 120f);
        // The text follows the finger one to one, to the nearest unit.
        Assert.Equal(120f, rig.Carousel.listTexts[1].Node.LocalPosition.Y, 0);
        Assert.Equal(0, rig.Carousel.currentHint);
        Assert.True(rig.Carousel.xdrag);
    }
}
