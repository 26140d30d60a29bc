/*
 * Checks the way from a touch to the element that handles it: hit testing, bubbling to a handler,
 * clicks, drags, and the controls built on them. Tests queue touches on the host and step it, and
 * the event system handles them in that frame; ui.Click does a whole press and release. ui.Screen
 * turns canvas units into the screen pixels that touches and raycasts use. Results are read from
 * lists filled by listeners or by the recorder components, whose order of entries is part of what
 * is checked.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Ui;

public class UiEventTests
{
    /// <summary>Writes the press events it gets, as "Name.Event", into a shared list.</summary>
    sealed class PressRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Tests replace this with a list of their own when adding the component. Handing the same
        /// list to several recorders gives one sequence across nodes.
        /// </summary>
        public List<string> Seen = new();

        public void OnPointerDown(PointerEventData e) => Seen.Add($"{Node.Name}.Down");
        public void OnPointerUp(PointerEventData e) => Seen.Add($"{Node.Name}.Up");
        public void OnPointerClick(PointerEventData e) => Seen.Add($"{Node.Name}.Click");
    }

    /// <summary>Writes the drag events it gets, with the distance from the press or the movement, into a shared list.</summary>
    sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Seen = new();

        /// <summary>
        /// Position minus PressPosition is the whole way since the press, not just the last step.
        /// The expected strings rely on Vector2's own text form, such as "&lt;20, 5&gt;".
        /// </summary>
        public void OnBeginDrag(PointerEventData e) => Seen.Add($"{Node.Name}.BeginDrag {e.Position - e.PressPosition}");
        public void OnDrag(PointerEventData e) => Seen.Add($"{Node.Name}.Drag {e.Delta}");
        public void OnEndDrag(PointerEventData e) => Seen.Add($"{Node.Name}.EndDrag");
    }

    [Fact]
    public void ClickReachesTheTopmostOfOverlappingButtonsOnly()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        ui.ButtonBox("Below", 100, 100, 400, 400, clicks);
        ui.ButtonBox("Above", 300, 300, 400, 400, clicks);

        // Below covers 100 to 500 on both axes and Above 300 to 700, so the four clicks fall on
        // both, on Below only, on Above only, and on nothing.
        ui.Click(350, 350);
        ui.Click(150, 150);
        ui.Click(650, 650);
        ui.Click(900, 900);

        Assert.Equal(["Above", "Below", "Above"], clicks);
    }

    [Fact]
    public void ChildrenAreHitBeforeTheirParentsAndClicksBubbleToTheButton()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        // The button's node has no graphic of its own, so it can be hit only through its children;
        // their clicks go up to it because they have no click handler themselves.
        var button = ui.Box("Button", 100, 100, 400, 200);
        button.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("Button"));
        var icon = ui.ImageBox("Icon", 10, 10, 100, 100, button);
        var label = ui.Box("Label", 150, 10, 200, 100, button).AddComponent<TextLabel>(t => t.RaycastTarget = false);

        ui.Click(150, 150); // on the icon
        ui.Click(300, 150); // on the label, which lets the pointer through to nothing: no graphic of the button there
        Assert.Equal(["Button"], clicks);
        // Raycast gives the graphic that was hit, not the handler that would get the click, hence
        // the icon and not the button.
        Assert.Same(icon, ui.Events.Raycast(ui.Screen(150, 150)));

        label.RaycastTarget = true;
        ui.Click(300, 150);
        Assert.Equal(["Button", "Button"], clicks);
    }

    [Theory]
    [InlineData("as is", "Top")]
    [InlineData("button not interactable", "")]
    [InlineData("group not interactable", "")]
    [InlineData("group lets raycasts through", "Bottom")]
    [InlineData("group disabled", "Top")]
    [InlineData("button node hidden", "Bottom")]
    [InlineData("button destroyed", "Bottom")]
    [InlineData("button component disabled", "")]
    public void OnlyAnInteractableButtonTakesTheClick(string setup, string clicked)
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        ui.ButtonBox("Bottom", 0, 0, 500, 500, clicks);
        var group = ui.Box("Group", 0, 0, 500, 500).AddComponent<CanvasGroup>();
        // Top lies over Bottom but is no descendant of it, so a click can reach Bottom only if the
        // raycast passes Top by, never through bubbling.
        var top = ui.ButtonBox("Top", 100, 100, 200, 200, clicks, group.Node);
        // The setups split on whether Top's image can still be hit. If it can, a button that
        // refuses the click still shields Bottom, and nothing is clicked. If it can't, because the
        // node is hidden or destroyed or the group lets rays through, Bottom gets the click. "as
        // is" matches no case and leaves things as built.
        switch (setup)
        {
            case "button not interactable": top.Interactable = false; break;
            case "group not interactable": group.Interactable = false; break;
            case "group lets raycasts through": group.BlocksRaycasts = false; break;
            case "group disabled":
                group.Interactable = false;
                group.BlocksRaycasts = false;
                // Both switches were turned off first, so a click on Top shows that a disabled
                // group's settings are ignored.
                group.Enabled = false;
                break;
            case "button node hidden": top.Node.SetActive(false); break;
            case "button destroyed": top.Node.Destroy(); break;
            case "button component disabled": top.Enabled = false; break;
        }

        ui.Click(200, 200);

        Assert.Equal(clicked == "" ? [] : [clicked], clicks);
    }

    [Theory]
    [InlineData(0, 0, "Second")] // equal orders: the later canvas draws on top
    [InlineData(1, 0, "First")]
    [InlineData(0, 1, "Second")]
    [InlineData(-1, -1, "Second")]
    public void HigherSortOrderCanvasIsHitFirst(int firstOrder, int secondOrder, string clicked)
    {
        using var ui = new UiFixture();
        // Both buttons cover the same square, so only the order of the canvases can decide which
        // is hit.
        ui.Canvas.SortOrder = firstOrder;
        var clicks = new List<string>();
        ui.ButtonBox("First", 0, 0, 500, 500, clicks);
        var second = ui.World.CreateNode("Second canvas");
        second.AddComponent<Canvas>(c => c.SortOrder = secondOrder);
        ui.ButtonBox("Second", 0, 0, 500, 500, clicks, second);

        ui.Click(250, 250);

        Assert.Equal([clicked], clicks);
    }

    [Fact]
    public void PressOnOneButtonAndReleaseOnAnotherClicksNeither()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var a = ui.ButtonBox("A", 0, 0, 300, 300, clicks);
        ui.ButtonBox("B", 500, 0, 300, 300, clicks);

        ui.Host.TouchDown(ui.Screen(100, 100));
        ui.Host.Step();
        Assert.True(a.IsPressed);
        // Off A and onto B. A click needs the release over the element that was pressed, so B,
        // which never saw the press, gets none either.
        ui.Host.TouchMove(ui.Screen(600, 100));
        ui.Host.Step();
        ui.Host.TouchUp();
        ui.Host.Step();

        Assert.Empty(clicks);
        // The pressed state must end with the release even when no click follows, or A would go on
        // showing its pressed tint.
        Assert.False(a.IsPressed);

        // Wandering inside the same button and back still clicks it.
        ui.Host.TouchDown(ui.Screen(100, 100));
        ui.Host.Step();
        // Still inside A, though the way is 75 x 50 pixels and thus longer than the drag
        // threshold. A long move alone doesn't cost the click: there is no drag handler here to
        // take the pointer over.
        ui.Host.TouchMove(ui.Screen(250, 200));
        ui.Host.Step();
        ui.Host.TouchUp();
        ui.Host.Step();
        Assert.Equal(["A"], clicks);
    }

    [Fact]
    public void DragGoesToThePressedElementsDragHandlerAndCancelsTheClickUnderIt()
    {
        using var ui = new UiFixture(1080, 1920); // one canvas unit per pixel
        var seen = new List<string>();
        var row = ui.ImageBox("Row", 0, 0, 1000, 300).Node;
        // Both recorders write into the same list, so the order between the button's events and
        // the row's can be checked.
        row.AddComponent<DragRecorder>(r => r.Seen = seen);
        var clicks = new List<string>();
        var button = ui.ButtonBox("Button", 100, 100, 200, 100, clicks, row);
        button.Node.AddComponent<PressRecorder>(r => r.Seen = seen);

        // Below the drag threshold (10 pixels) a move is not a drag: the button is clicked.
        ui.Host.TouchDown(new Vector2(150, 150));
        ui.Host.Step();
        // 8 pixels from the press, just under the threshold.
        ui.Host.TouchMove(new Vector2(158, 150));
        ui.Host.Step();
        ui.Host.TouchUp();
        ui.Host.Step();
        Assert.Equal(["Button.Down", "Button.Up", "Button.Click"], seen);
        Assert.Equal(["Button"], clicks);

        seen.Clear();
        ui.Host.TouchDown(new Vector2(150, 150));
        ui.Host.Step();
        // 20 pixels across and 5 up, past the threshold. The button has no drag handler, so the
        // search goes up to the row, which takes the drag.
        ui.Host.TouchMove(new Vector2(170, 155));
        ui.Host.Step();
        ui.Host.TouchMove(new Vector2(400, 155)); // far off the button, still over the row
        ui.Host.Step();
        ui.Host.Step(); // held still: no drag event
        ui.Host.TouchUp();
        ui.Host.Step();

        // The button gets its Up as soon as the drag starts, not on release, and no Click follows.
        // The move that starts the drag is also reported as its first Drag, so no distance is
        // lost. The second is 400 - 170 = 230 across, counted from the previous frame.
        Assert.Equal([
            "Button.Down",
            "Row.BeginDrag <20, 5>",
            "Button.Up",
            "Row.Drag <20, 5>",
            "Row.Drag <230, 0>",
            "Row.EndDrag",
        ], seen);
        // This list wasn't cleared, so the one entry is the click from the first half.
        Assert.Equal(["Button"], clicks);
    }

    [Fact]
    public void SliderFollowsThePointerAlongItsWidth()
    {
        using var ui = new UiFixture();
        var sliderNode = ui.ImageBox("Slider", 140, 500, 800, 60).Node;
        // Anchored from corner to corner with no extra size, so the slider can set the filled part
        // by moving AnchorMax.X alone.
        var fill = ui.World.CreateNode("Fill", sliderNode).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        });
        var area = ui.Box("Handle area", 0, 0, 800, 60, sliderNode);
        // The handle sits in an area of the slider's full size, so its centre can be compared with
        // the pointer's position.
        var handle = ui.World.CreateNode("Handle", area).AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(40, 80));
        handle.Node.AddComponent<Image>();
        var values = new List<float>();
        var slider = sliderNode.AddComponent<Slider>(s =>
        {
            s.MinValue = 0;
            s.MaxValue = 10;
            s.FillRect = fill;
            s.HandleRect = handle;
        });
        slider.OnValueChanged.AddListener(values.Add);

        ui.Host.TouchDown(ui.Screen(140 + 200, 530)); // a quarter of the way
        ui.Host.Step();
        // The value is the pointer's share of the width, spread over the range: 200 / 800 * 10 =
        // 2.5. The press alone sets it, without a drag.
        Assert.Equal(2.5f, slider.Value, 4);
        ui.Host.TouchMove(ui.Screen(140 + 600, 800)); // dragging away vertically does not matter
        ui.Host.Step();
        Assert.Equal(7.5f, slider.Value, 4);
        Assert.Equal(0.75f, fill.AnchorMax.X, 4);
        Assert.Equal(140 + 600, handle.CanvasRect.center.X, 2);
        // The slider ends at 140 + 800 = 940, so 1070 lies beyond it and the value stops at the
        // maximum.
        ui.Host.TouchMove(ui.Screen(1070, 530)); // past the right end
        ui.Host.Step();
        ui.Host.TouchUp();
        ui.Host.Step();

        Assert.Equal(10f, slider.Value);
        // One entry for each change; the release adds none.
        Assert.Equal([2.5f, 7.5f, 10f], values);

        slider.Interactable = false;
        // The left end would mean 0, so an unchanged 10 shows that the press was ignored.
        ui.Host.TouchDown(ui.Screen(140, 530));
        ui.Host.Step();
        Assert.Equal(10f, slider.Value);

        slider.MaxValue = 4; // the range shrinks under the value: it is clamped and told
        Assert.Equal(4f, slider.Value);
        Assert.Equal(4f, values[^1]);
        // Also clamped to the range, from -3 to 0, but without an event: the count stays at the
        // four values already told.
        slider.SetValueWithoutNotify(-3);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(4, values.Count);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckmarkOnlyWhenOn()
    {
        using var ui = new UiFixture();
        var node = ui.ImageBox("Toggle", 0, 0, 200, 200).Node;
        var check = ui.ImageBox("Check", 50, 50, 100, 100, node);
        // Red is used by nothing else here, so finding it in the draw list means that the
        // checkmark is drawn.
        check.Color = Color.Red;
        var changes = new List<bool>();
        var toggle = node.AddComponent<Toggle>(t => t.Checkmark = check);
        toggle.OnValueChanged.AddListener(changes.Add);

        ui.Host.Step();
        Assert.DoesNotContain(ui.Host.DrawList.Ui, d => d.Color == Color.Red);

        ui.Click(100, 100);
        Assert.True(toggle.IsOn);
        Assert.Contains(ui.Host.DrawList.Ui, d => d.Color == Color.Red);

        // The checkmark is shown by now and covers this point, so the click lands on it and
        // bubbles up to the toggle.
        ui.Click(100, 100);
        Assert.False(toggle.IsOn);
        Assert.Equal([true, false], changes);

        // The setter without notice must still update the checkmark, while the listener's count
        // stays at 2.
        toggle.SetIsOnWithoutNotify(true);
        ui.Host.Step();
        Assert.Contains(ui.Host.DrawList.Ui, d => d.Color == Color.Red);
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void PointerOverUiCountsOnlyRaycastTargets()
    {
        using var ui = new UiFixture();
        ui.ImageBox("Panel", 0, 0, 500, 500);
        ui.ImageBox("Decor", 600, 600, 100, 100).RaycastTarget = false;

        ui.Host.TouchDown(ui.Screen(250, 250));
        ui.Host.Step();
        Assert.True(ui.Events.IsPointerOverUi);
        // The finger stays down from here to the end, so the answer follows where the pointer is
        // now and not where it was pressed. Decor is under it but is no raycast target; the last
        // point has nothing under it.
        ui.Host.TouchMove(ui.Screen(650, 650));
        ui.Host.Step();
        Assert.False(ui.Events.IsPointerOverUi);
        ui.Host.TouchMove(ui.Screen(900, 100));
        ui.Host.Step();
        Assert.False(ui.Events.IsPointerOverUi);
    }

    [Fact]
    public void HalfTurnedButtonIsHitOnTheBoxItCovers()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var button = ui.ButtonBox("Upper", 500, 1000, 200, 100, clicks); // pivot at its lower left
        button.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

        // This point is inside the box before the turn, from (500, 1000) to (700, 1100). Half a
        // turn about the lower left corner moves the box to (300, 900) to (500, 1000), where the
        // second click lands.
        ui.Click(550, 1050);
        Assert.Empty(clicks);
        ui.Click(450, 950);
        Assert.Equal(["Upper"], clicks);
    }

    [Fact]
    public void ASecondEventSystemStaysIdle()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        ui.ButtonBox("Button", 0, 0, 200, 200, clicks);
        ui.World.CreateNode("Spare").AddComponent<EventSystem>();

        ui.Click(100, 100);
        // One entry and not two: were both systems to handle input, a single touch would click
        // twice.
        Assert.Equal(["Button"], clicks);
        Assert.Single(ui.Host.Log.Lines, e => e.Message.Contains("second event system"));

        // The spare one takes over once the first is disabled, so the idle state is decided anew
        // and is not fixed at creation.
        ui.Events.Enabled = false;
        ui.Click(100, 100);
        Assert.Equal(["Button", "Button"], clicks);
    }

    /// <summary>Writes each press, drag and release it gets with the pointer's id.</summary>
    sealed class PointerIdRecorder : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public List<string> Seen = new();

        public void OnPointerDown(PointerEventData e) => Seen.Add($"{Node.Name}.Down {e.PointerId}");
        public void OnPointerUp(PointerEventData e) => Seen.Add($"{Node.Name}.Up {e.PointerId}");
        /// <summary>
        /// There is no begin-drag handler on this component, so OnDrag must work without one.
        /// </summary>
        public void OnDrag(PointerEventData e) => Seen.Add($"{Node.Name}.Drag {e.PointerId} {e.Delta}");
    }

    [Fact]
    public void EachFingerIsAPointerOfItsOwnWithItsId()
    {
        using var ui = new UiFixture();
        var seen = new List<string>();
        var stick = ui.ImageBox("Stick", 0, 0, 400, 400).Node.AddComponent<PointerIdRecorder>(r => r.Seen = seen);
        ui.ImageBox("Look", 600, 0, 400, 400).Node.AddComponent<PointerIdRecorder>(r => r.Seen = seen);
        var host = ui.Host;

        // A touch given without an id is finger 0, which is why the calls for the other finger
        // pass 1.
        host.TouchDown(ui.Screen(100, 100));
        host.Step();
        host.TouchDown(1, ui.Screen(700, 100));
        host.Step();
        Assert.Equal(2, host.World.Input.TouchCount);
        Assert.Equal([0, 1], host.World.Input.Touches.Select(t => t.fingerId));

        // Both move in one frame; each handler hears only its own finger.
        host.TouchMove(ui.Screen(150, 100));
        host.TouchMove(1, ui.Screen(700, 160));
        host.Step();
        // Finger 1 goes first, to show that lifting it leaves finger 0 pressed.
        host.TouchUp(1);
        host.Step();
        host.TouchUp();
        host.Step();

        // Deltas are in pixels while the moves above are in canvas units: at a scale of 0.5, 50
        // units make a delta of 25. Both moves are thus past the drag threshold.
        float s = ui.Canvas.ScaleFactor;
        // Each node here is both pressed and dragged, and its Up comes with the release. In the
        // row and button test, where a parent takes the drag, the Up comes when the drag starts.
        Assert.Equal(new[]
        {
            "Stick.Down 0",
            "Look.Down 1",
            $"Stick.Drag 0 {new Vector2(50 * s, 0)}",
            $"Look.Drag 1 {new Vector2(0, 60 * s)}",
            "Look.Up 1",
            "Stick.Up 0",
        }, seen);
        Assert.NotNull(stick);
    }
}
