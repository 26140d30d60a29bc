/*
 * Tests the paged level selector on its own and then inside the running game. The first tests
 * build a Rig, whose selector only records the levels it is asked to load, and check paging,
 * layout, unlocking and the page buttons. The later ones start the game from a stored profile with
 * Game and then go through OpenSelector, Choose and CompleteByDragging, in that order, because
 * each starts from the screen on which the one before it ended. Level indices count from zero
 * while captions count from one, and a stored currLevel of 45 means that no level is left to
 * solve.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Puzzle;
using Glimmerfall.Records;
using Glimmerfall.Scene;
using Glimmerfall.Screens;
using Glimmerfall.Testing;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Puzzle;

public class LevelSelectorTests
{
    /// <summary>
    /// Takes the place of the real level loading: a click on a level button only adds its
    /// zero-based index to the list, so the tests can see which levels were asked for, and in what
    /// order, without a game behind the selector.
    /// </summary>
    sealed class RecordingSelector : LevelSelector
    {
        public readonly List<int> loaded = new();

        public override void LoadLevel(int idx) => loaded.Add(idx);
    }

    /// <summary>A selector over a 900 x 1060 area with its page buttons, built for <paramref name="levels"/> levels.</summary>
    sealed class Rig : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly List<string> clicks = new();
        public readonly Button Prev;
        public readonly Button Next;
        public readonly RecordingSelector Selector;

        /// <summary>
        /// The page buttons have to exist before the selector is added, because the setup callback
        /// hands them over. The level buttons come later, from CreateLevelSelector, and one step
        /// runs before a test reads or clicks anything.
        /// </summary>
        public Rig(int levels, bool circular = false, NodeTemplate? template = null)
        {
            Prev = Ui.ButtonBox("Prev", 90, 200, 200, 140, clicks);
            Next = Ui.ButtonBox("Next", 790, 200, 200, 140, clicks);
            var area = Ui.Box("Levels", 90, 400, 900, 1060);
            var clicked = clicks;
            Selector = area.AddComponent<RecordingSelector>(s =>
            {
                // Without a template of the caller's, the default one is used. It logs to the same
                // list as the page buttons, which is where a click handler wrongly kept by a copy
                // would show up.
                s.buttonTemplate = template ?? Template(clicked);
                s.spacing = new Vector2(40, 40);
                s.prev = Prev;
                s.next = Next;
                s.circular = circular;
            });
            Selector.CreateLevelSelector(levels);
            Ui.Host.Step();
        }

        /// <summary>
        /// Clicks at the button's centre on the screen instead of raising OnClick directly, so a
        /// button that is locked or on a hidden page gets no special treatment from the test. The
        /// two steps afterwards let the click be handled before the caller checks its result.
        /// </summary>
        public void Click(Button button)
        {
            Ui.Host.Click(button.Node.GetComponent<RectTransform>()!.ScreenRect.center);
            Ui.Host.Step(2);
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>A button with an image and a caption, carrying a click handler of its own that the copies must drop.</summary>
    static NodeTemplate Template(List<string> clicks) => new("Template", node =>
    {
        node.AddComponent<RectTransform>();
        node.AddComponent<Image>();
        node.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("template"));
        node.World.CreateNode("Caption", node).AddComponent<TextLabel>(t => t.Text = "?");
    });

    /// <summary>
    /// The second argument holds the number of buttons expected on each page: 16 levels fill one
    /// page of 15 and leave 1 for a second page, while exactly 15 must not create an empty second
    /// page.
    /// </summary>
    [Theory]
    [InlineData(45, new[] { 15, 15, 15 })]
    [InlineData(16, new[] { 15, 1 })]
    [InlineData(15, new[] { 15 })]
    [InlineData(1, new[] { 1 })]
    public void LevelsArePagedFifteenToAPageInLevelOrder(int levels, int[] perPage)
    {
        using var rig = new Rig(levels);
        var s = rig.Selector;
        Assert.Equal(15, s.amountPerPage);
        Assert.Equal(levels, s.numberOfLevels);
        Assert.Equal(perPage.Length, s.PageCount);
        // The selector's node holds its pages and nothing else.
        Assert.Equal(perPage.Length, s.Node.Children.Count);

        // Runs on across the pages, since s.buttons is one list for the whole selector. With 16
        // levels, the only child of Page-2 is "Lv 16" and belongs to s.buttons[15].
        int level = 0;
        for (int k = 0; k < perPage.Length; k++)
        {
            var page = s.panels![k];
            Assert.Equal("Page-" + (k + 1), page.Name);
            Assert.Same(s.Node, page.Parent);
            Assert.Equal(k == 0, page.ActiveSelf);
            Assert.Equal(perPage[k], page.Children.Count);
            foreach (var child in page.Children)
            {
                string name = "Lv " + (level + 1);
                Assert.Equal(name, child.Name);
                // Pages after the first are inactive, so the search for the caption has to include
                // inactive nodes.
                Assert.Equal(name, child.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text);
                Assert.Same(child.GetComponent<Button>(), s.buttons[level]);
                // Creating the buttons leaves them locked; it takes EnableLevels to open them.
                Assert.False(s.buttons[level].Interactable);
                level++;
            }
        }

        Assert.Equal(levels, level);
        Assert.Null(s.LastActiveButton);
    }

    [Fact]
    public void ButtonsFillThePageExactlyRowByRowFromTheTopLeft()
    {
        using var rig = new Rig(45);
        var s = rig.Selector;
        var size = s.RecalculateCellSize();
        // Three columns share the width left by two gaps, (900 - 80) / 3 = 273.333, and five rows
        // share the height left by four gaps, (1060 - 160) / 5 = 180.
        Assert.Equal((900f - 2 * 40f) / 3f, size.X, 3);
        Assert.Equal((1060f - 4 * 40f) / 5f, size.Y, 3);

        var page = s.panels![0].GetComponent<RectTransform>()!.CanvasRect;
        var first = s.buttons[0].Node.GetComponent<RectTransform>()!.CanvasRect;
        var third = s.buttons[2].Node.GetComponent<RectTransform>()!.CanvasRect;
        var fourth = s.buttons[3].Node.GetComponent<RectTransform>()!.CanvasRect;
        var last = s.buttons[14].Node.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(size.X, first.width, 3);
        Assert.Equal(size.Y, first.height, 3);
        Assert.Equal(page.x, first.x, 3);
        // The vertical axis points up, so yMax is a top edge. Button 0 touches the page's top left
        // corner, button 2 its right edge, button 3 starts the second row 40 below the first, and
        // button 14 ends in the bottom right corner.
        Assert.Equal(page.yMax, first.yMax, 3);
        Assert.Equal(page.xMax, third.xMax, 3);
        Assert.Equal(first.y - 40f, fourth.yMax, 3);
        Assert.Equal(page.xMax, last.xMax, 3);
        Assert.Equal(page.y, last.y, 3);
    }

    /// <summary>
    /// The number asked for is limited to the range 0 to 45, and the page is that of the last
    /// unlocked button: 16 gives index 15 and page 1, 30 gives index 29 and still page 1. With
    /// nothing unlocked, page 0 stays in view and there is no last active button.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, false, true)]
    [InlineData(16, 16, 1, true, true)]
    [InlineData(30, 30, 1, true, true)]
    [InlineData(45, 45, 2, true, false)]
    [InlineData(100, 45, 2, true, false)]
    [InlineData(0, 0, 0, false, true)]
    [InlineData(-3, 0, 0, false, true)]
    public void EnablingLevelsUnlocksThemAndShowsThePageOfTheNewest(int number, int unlocked, int page, bool prev, bool next)
    {
        using var rig = new Rig(45);
        var s = rig.Selector;
        s.EnableLevels(number);
        Assert.Equal(unlocked, s.enabledLevels);
        for (int i = 0; i < 45; i++) Assert.Equal(i < unlocked, s.buttons[i].Interactable);
        Assert.Equal(page, s.currentPage);
        for (int k = 0; k < 3; k++) Assert.Equal(k == page, s.panels![k].ActiveSelf);
        Assert.Equal(prev, rig.Prev.Interactable);
        Assert.Equal(next, rig.Next.Interactable);
        Assert.Same(unlocked > 0 ? s.buttons[unlocked - 1] : null, s.LastActiveButton);
    }

    [Fact]
    public void UnlockedButtonsStayUnlockedAndOnlyTheyLoadTheirLevel()
    {
        using var rig = new Rig(45);
        var s = rig.Selector;
        // The second, smaller call takes the page and the last active button back to the start but
        // locks nothing: button 19 stays open, and button 20 was not opened by either call.
        s.EnableLevels(20);
        s.EnableLevels(2);
        Assert.True(s.buttons[19].Interactable);
        Assert.False(s.buttons[20].Interactable);
        Assert.Same(s.buttons[1], s.LastActiveButton);
        Assert.Equal(0, s.currentPage);
        rig.Ui.Host.Step();

        rig.Click(s.buttons[1]);
        // Index 14 lies beyond the 2 levels of the second call but within the 20 of the first, and
        // it is on page 0, which is in view. Its click therefore shows that a level opened earlier
        // can still be loaded.
        rig.Click(s.buttons[14]);
        Assert.Equal(new[] { 1, 14 }, s.loaded);
        // The copies dropped the template's own click handling.
        Assert.DoesNotContain("template", rig.clicks);
    }

    // Each step clicks the named page button, if it can be pressed; then the page shown and which page buttons
    // can be pressed are checked.
    [Theory]
    [InlineData(false, "start:0 P- N+", "next:1 P+ N+", "next:2 P+ N-", "next:2 P+ N-", "prev:1 P+ N+", "prev:0 P- N+", "prev:0 P- N+")]
    [InlineData(true, "start:0 P+ N+", "prev:2 P+ N+", "next:0 P+ N+", "next:1 P+ N+", "prev:0 P+ N+", "next:1 P+ N+", "next:2 P+ N+", "next:0 P+ N+")]
    public void PagingStopsAtTheEndsOrWrapsAround(bool circular, params string[] steps)
    {
        using var rig = new Rig(45, circular);
        var s = rig.Selector;
        // Opening one level puts page 0 in view and sets the state of the page buttons, which is
        // what the "start" step of both cases checks.
        s.EnableLevels(1);
        rig.Ui.Host.Step();
        foreach (var step in steps)
        {
            // A step such as "next:1 P+ N+" splits into the action with the page expected after
            // it, then the expected state of Prev and of Next. The action "start" clicks nothing
            // and only checks the opening state.
            var parts = step.Split(' ');
            var (action, page) = (parts[0].Split(':')[0], int.Parse(parts[0].Split(':')[1]));
            if (action == "next") rig.Click(rig.Next);
            else if (action == "prev") rig.Click(rig.Prev);
            // A bare comparison would not tell which of the steps failed, so the message carries
            // the step along.
            Assert.True(page == s.currentPage, $"{step}: on page {s.currentPage}");
            for (int k = 0; k < 3; k++) Assert.Equal(k == page, s.panels![k].ActiveInHierarchy);
            Assert.True((parts[1] == "P+") == rig.Prev.Interactable, $"{step}: prev");
            Assert.True((parts[2] == "N+") == rig.Next.Interactable, $"{step}: next");
        }

        // Paging must not load anything; a page button whose click also reached a level button
        // would leave an entry here.
        Assert.Empty(s.loaded);
    }

    [Fact]
    public void ASinglePageHasNoPagingUnlessItWraps()
    {
        using var rig = new Rig(7);
        rig.Selector.EnableLevels(7);
        Assert.False(rig.Prev.Interactable);
        Assert.False(rig.Next.Interactable);

        // With wrapping on, the page before and after page 0 is page 0 itself. Both clicks
        // therefore leave and enter the same panel, which must end up shown, not hidden by its own
        // replacement.
        using var wrapping = new Rig(7, circular: true);
        wrapping.Selector.EnableLevels(7);
        wrapping.Ui.Host.Step();
        wrapping.Click(wrapping.Next);
        wrapping.Click(wrapping.Prev);
        Assert.Equal(0, wrapping.Selector.currentPage);
        Assert.True(wrapping.Selector.panels![0].ActiveSelf);
    }

    [Fact]
    public void WithoutLevelsNothingIsMadeAndEveryCommandRefusesQuietly()
    {
        using var rig = new Rig(0);
        var s = rig.Selector;
        Assert.Empty(s.Node.Children);
        Assert.Empty(s.buttons);
        // With no levels there is no grid to divide the area into, so the cell size is zero,
        // although the area itself still measures 900 x 1060.
        Assert.Equal(Vector2.Zero, s.RecalculateCellSize());
        // Asking for 5 levels is cut down to the 0 that exist. The calls after it would index an
        // empty list of pages if they did not check first, so getting through them without an
        // exception is part of the test.
        s.EnableLevels(5);
        s.NextPanel();
        s.PrevPanel();
        s.CheckPrevNextButtons(0);
        Assert.Equal(0, s.enabledLevels);
        Assert.Null(s.LastActiveButton);
        Assert.False(rig.Prev.Interactable);
        Assert.False(rig.Next.Interactable);
    }

    [Fact]
    public void WithoutATemplateTheButtonsStillShowTheirNumbers()
    {
        using var ui = new UiFixture();
        // Only the buttons per row are set here: no template and no page buttons. The selector has
        // to make its own captioned buttons, and EnableLevels has to manage without a Prev or Next
        // to update.
        var s = ui.Box("Levels", 0, 0, 600, 600).AddComponent<RecordingSelector>(l => l.buttonsPerRow = 2);
        s.CreateLevelSelector(3);
        ui.Host.Step();
        Assert.Equal(1, s.PageCount);
        Assert.Equal("Lv 3", s.buttons[2].Node.GetComponentInChildren<TextLabel>()!.Text);
        s.EnableLevels(3);
        ui.Host.Step();
        ui.Host.Click(s.buttons[2].Node.GetComponent<RectTransform>()!.ScreenRect.center);
        ui.Host.Step(2);
        // The caption reads "Lv 3", but the level asked for is the zero-based index 2.
        Assert.Equal(new[] { 2 }, s.loaded);
    }

    // The selection screen in the whole game.

    const string SelectorScreen = "PuzzleLevelSelector";

    /// <summary>The game with a stored profile whose current level is <paramref name="currLevel"/>, on the main menu.</summary>
    static SceneDriver Game(int currLevel)
    {
        // The profile is written to the store before the driver receives it, so the game finds
        // this progress when it starts. The value goes in unchecked, which lets a test store a
        // number out of range, such as -7.
        var store = new MemoryPreferenceStore();
        store.SetString(ProfileManager.SaveKey, "{\"currLevel\":" + currLevel + "}");
        var d = new SceneDriver(preferences: store);
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        return d;
    }

    static LevelSelectScreens Screens(SceneDriver d) => d.Scene.Screens.LevelSelect;

    /// <summary>Goes from the main menu to the selection screen and waits for it to settle.</summary>
    static void OpenSelector(SceneDriver d)
    {
        d.Click(Screens(d).PuzzlesButton);
        // Waits for the new screen to be shown and also for the old one to be gone. With only the
        // first condition, the next click could come while the main menu is still on the screen.
        Assert.True(d.Until(() => d.Shown(SelectorScreen) && !d.Shown("Home"), 2f));
        d.Seconds(0.5f);
    }

    static void Back(SceneDriver d)
    {
        d.Click(Screens(d).BackButton);
        Assert.True(d.Until(() => d.Shown("Home") && !d.Shown(SelectorScreen), 2f));
        d.Seconds(0.5f);
    }

    /// <summary>Chooses a level on the selection screen, paging to it first, and waits until it can be played.</summary>
    static void Choose(SceneDriver d, int level)
    {
        // The level is a zero-based index, and with 15 levels to a page its page is level / 15: 44
        // is on page 2 and 14 on page 0. The level must already be unlocked, since a click on a
        // locked button does not leave the selection screen and the wait below would then fail.
        var s = Screens(d);
        while (s.Selector.currentPage < level / 15) d.Click(s.NextButton);
        while (s.Selector.currentPage > level / 15) d.Click(s.PrevButton);
        d.Click(s.Selector.buttons[level]);
        Assert.True(d.Until(() => d.Shown("Singleplayer") && !d.Shown(SelectorScreen), 2f));
        Assert.Equal(level, d.Game().CurLevel!.ID);
        d.UntilPlayable();
    }

    /// <summary>From the main menu: level 0 is chosen, lost by a wrong move, and its solution asked for.</summary>
    static PuzzleGame FailLevelZeroAndAskForItsSolution(SceneDriver d)
    {
        OpenSelector(d);
        Choose(d, 0);
        // Level 0 allows a single move. This one pushes a gem sideways into an empty cell without
        // making a match, so the level is lost.
        d.DragMove(2, 1, 2, 0);
        Assert.True(d.Until(() => d.Shown("PuzzleFailed"), 4f));
        d.Seconds(0.5f);
        d.Click(d.Scene.Puzzle.SolutionButton);
        // The playback is only granted once the advert has been closed, so the solve flag is
        // awaited after this call and not after the click.
        d.CloseAdvert();
        Assert.True(d.Until(() => d.Game().solve, 1f));
        return d.Game();
    }

    static void CompleteByDragging(SceneDriver d)
    {
        d.DragSolution();
        Assert.True(d.Until(() => d.Shown("PuzzleComplete"), 5f));
        d.Seconds(0.5f);
    }

    /// <summary>The pulsing highlights that run, with the buttons they run on.</summary>
    static List<BlinkButton> Pulses(SceneDriver d)
    {
        // Counts only highlights that are switched on, so a component that was disabled on an
        // earlier button does not spoil the checks for a single pulse.
        var all = new List<BlinkButton>();
        d.World.FindAll(all);
        return all.FindAll(b => b.Enabled);
    }

    /// <summary>
    /// One more level is open than has been solved, within 1 to 45: a stored 15 opens 16 levels and
    /// shows page 1, a stored 45 still opens 45, and -7 counts as 0. The progress label shows the
    /// solved count until the last level is done, when its text changes.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, false, true, "0 of 45 solved")]
    [InlineData(15, 16, 1, true, true, "15 of 45 solved")]
    [InlineData(44, 45, 2, true, false, "44 of 45 solved")]
    [InlineData(45, 45, 2, true, false, "Every level solved!")]
    [InlineData(-7, 1, 0, false, true, "0 of 45 solved")]
    public void TheSelectorOpensTheStoredProgressOnThePageOfTheNewestLevel(int currLevel, int open, int page, bool prev,
        bool next, string progress)
    {
        using var d = Game(currLevel);
        OpenSelector(d);
        var s = Screens(d);
        for (int i = 0; i < 45; i++) Assert.Equal(i < open, s.Selector.buttons[i].Interactable);
        Assert.Equal(page, s.Selector.currentPage);
        Assert.True(s.Selector.panels![page].ActiveInHierarchy);
        Assert.Equal(prev, s.PrevButton.Interactable);
        Assert.Equal(next, s.NextButton.Interactable);
        Assert.Equal(progress, s.ProgressLabel.Text);
        Assert.Equal($"{page + 1} / 3", s.PageLabel.Text);

        // Exactly one button pulses, and it is the newest open one. As open is a count, its index
        // is open - 1; for a stored 15 that is button 15 on the second page.
        var pulse = Assert.Single(Pulses(d));
        Assert.Same(s.Selector.buttons[open - 1].Node, pulse.Node);
        Assert.Same(s.Selector.buttons[open - 1], s.Selector.lastActiveButton);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), pulse.MaxScale);
        Assert.Equal(0.9f, pulse.Speed);
        Assert.Equal(LevelSelectScreens.CaptionInk, pulse.TextHighlightColor);
        Assert.Equal((Color)new Color32(241, 215, 123, 255), pulse.HighlightColor);
    }

    [Fact]
    public void ThePulseStaysWithoutNewProgressAndMovesOnWithItRestoringTheOldButton()
    {
        using var d = Game(0);
        OpenSelector(d);
        var s = Screens(d).Selector;
        var first = s.buttons[0];
        var pulse = Assert.Single(Pulses(d));
        Back(d);
        OpenSelector(d);
        // Coming back without new progress must leave the same component running, not put another
        // one on the same button, so the instance itself is compared.
        Assert.Same(pulse, Assert.Single(Pulses(d)));
        Assert.Same(first, s.lastActiveButton);

        Choose(d, 0);
        CompleteByDragging(d);
        Assert.Equal(1, ProfileManager.Instance.CurrLevel);
        // Left mid-pulse when the screen went, the first button is still grown and tinted.
        Assert.True(first.Node.LocalScale.X > 1.0001f);

        Assert.Equal("Levels", d.Scene.Puzzle.CompleteMenuButton.Node.GetComponentInChildren<TextLabel>()!.Text);
        d.Click(d.Scene.Puzzle.CompleteMenuButton);
        Assert.True(d.Until(() => d.Shown(SelectorScreen) && !d.Shown("PuzzleComplete") && !d.Shown("Singleplayer"), 3f));
        var moved = Assert.Single(Pulses(d));
        Assert.Same(s.buttons[1].Node, moved.Node);
        Assert.Same(s.buttons[1], s.lastActiveButton);
        // The highlight has moved to button 1, and button 0 must look as it did before it pulsed.
        // Its expected colours come from the base colours kept by the old pulse, which the test
        // still holds.
        Assert.Equal(Vector3.One, first.Node.LocalScale);
        Assert.Equal(pulse.imgBaseColor, first.Node.GetComponent<Image>()!.Color);
        Assert.Equal(pulse.tmpBaseColor, first.Node.GetComponentInChildren<TextLabel>()!.Color);
        Assert.True(s.buttons[1].Interactable);
        Assert.False(s.buttons[2].Interactable);
    }

    [Fact]
    public void ALockedLevelCannotBeChosenAndAnOpenOneStartsInThePuzzleGame()
    {
        using var d = Game(5);
        OpenSelector(d);
        var s = Screens(d).Selector;
        // A stored 5 opens levels 0 to 5, so index 6 is the first locked one. The click on it must
        // leave the selection screen up and must not make the puzzle game the manager's current
        // game.
        d.Click(s.buttons[6]);
        d.Seconds(0.5f);
        Assert.True(d.Shown(SelectorScreen));
        Assert.NotSame(d.Game(), d.Scene.Manager.GameScript);

        d.Click(s.buttons[2]);
        Assert.True(d.Until(() => d.Shown("Singleplayer") && !d.Shown(SelectorScreen), 2f));
        Assert.Same(d.Game(), d.Scene.Manager.GameScript);
        Assert.Equal(2, d.Game().CurLevel!.ID);
        d.UntilPlayable();
        Assert.Equal("Level 3", d.Scene.Puzzle.LevelLabel.Text);
    }

    [Fact]
    public void TheNextLevelAfterACompletedLevelIsTheFollowingOne()
    {
        using var d = Game(0);
        OpenSelector(d);
        Choose(d, 0);
        CompleteByDragging(d);
        d.Click(d.Scene.Puzzle.NextLevelButton);
        // Waits for the level to change as well as for the screen to go, because the command has
        // to replace the level just played, not merely uncover it.
        Assert.True(d.Until(() => !d.Shown("PuzzleComplete") && d.Game().CurLevel!.ID == 1, 2f));
        Assert.True(d.Shown("Singleplayer"));
        d.UntilPlayable();
        CompleteByDragging(d);
        // The level reached by the command counts like one chosen on the selection screen:
        // finishing level 1 takes the progress from 1 to 2.
        Assert.Equal(2, ProfileManager.Instance.CurrLevel);
    }

    [Fact]
    public void AfterAPlaybackOfTheNewestLevelTheNextLevelIsThatLevelAgainForThePlayer()
    {
        using var d = Game(0);
        var game = FailLevelZeroAndAskForItsSolution(d);
        Assert.True(d.Until(() => d.Shown("PuzzleComplete"), 20f));
        d.Seconds(0.5f);
        // A level finished by the playback earns no progress, so level 0 is still the newest one
        // and the command below has to offer it again.
        Assert.Equal(0, ProfileManager.Instance.CurrLevel);

        var played = game.CurLevel;
        d.Click(d.Scene.Puzzle.NextLevelButton);
        Assert.True(d.Until(() => !d.Shown("PuzzleComplete"), 2f));
        // The same level object is built again, and with the solve flag off it is the player who
        // has to make the move.
        Assert.Same(played, game.CurLevel);
        Assert.False(game.solve);
        d.UntilPlayable();
        // The player's own game: the pause control comes back at the end of the countdown.
        Assert.True(d.Until(() => d.Scene.Screens.PauseButton.Interactable, 3f));
        CompleteByDragging(d);
        Assert.Equal(1, ProfileManager.Instance.CurrLevel);
    }

    [Fact]
    public void AfterTheLastLevelTheNextLevelCommandReturnsToTheSelector()
    {
        using var d = Game(44);
        OpenSelector(d);
        Choose(d, 44);
        CompleteByDragging(d);
        Assert.Equal(45, ProfileManager.Instance.CurrLevel);
        // The progress is now 45 and the highest index is 44, so there is no following level to
        // start and the command leads back to the selection screen.
        d.Click(d.Scene.Puzzle.NextLevelButton);
        Assert.True(d.Until(() => d.Shown(SelectorScreen) && !d.Shown("PuzzleComplete") && !d.Shown("Singleplayer"), 3f));
        Assert.Equal("Every level solved!", Screens(d).ProgressLabel.Text);
        Assert.True(Screens(d).Selector.buttons[44].Interactable);
        // The finished board goes off the screen rather than stay under the menu.
        Assert.True(d.Until(() => d.PuzzleBoard().Rows == 0 || !d.PuzzleBoard().Node.ActiveInHierarchy, 3f));
    }

    [Fact]
    public void ALevelChosenAfterLeavingAPlaybackIsThePlayersToPlay()
    {
        using var d = Game(0);
        var game = FailLevelZeroAndAskForItsSolution(d);
        // The playback has to be really under way before it is left: the level rebuilt, the
        // countdown over and the failure screen gone. The pause button cannot be pressed during a
        // playback, so the way out is the Back key.
        Assert.True(d.Until(() => game.solve && game.Enabled && !d.Scene.Screens.ReadyGo.Enabled && !d.Shown("PuzzleFailed"), 5f));

        // Away from the playback through the pause screen and the main menu.
        d.Host.PressKey(Key.Back);
        d.Step();
        Assert.True(d.Until(() => d.Shown("Pause"), 2f));
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.PauseMenuButton);
        Assert.True(d.Until(() => d.Shown("Home") && !d.Shown("Pause"), 3f));
        d.Seconds(0.5f);

        OpenSelector(d);
        Choose(d, 0);
        // Had the flag outlived the visit to the main menu, the game would go on ignoring drags
        // and withhold the progress checked at the end.
        Assert.False(game.solve);
        CompleteByDragging(d);
        Assert.Equal(1, ProfileManager.Instance.CurrLevel);
    }

    // After "PuzzleComplete" for level `played` with the profile at `currLevel`: "next" starts level `played` + 1,
    // "same" starts `played` again, "selector" goes back to the selection screen.
    [Theory]
    [InlineData(4, 3, "next")]
    [InlineData(10, 3, "next")]
    [InlineData(3, 3, "same")]
    [InlineData(45, 44, "selector")]
    [InlineData(45, 3, "selector")]
    public void TheNextLevelCommandFollowsTheProgress(int currLevel, int played, string outcome)
    {
        // A level below the stored progress leads to the one after it, as 3 does with a progress
        // of 4 or 10. A level equal to the progress has not been solved by the player yet, so 3
        // with a progress of 3 is repeated. At 45 the selection screen comes next, whichever level
        // was played.
        using var d = Game(currLevel);
        OpenSelector(d);
        Choose(d, played);
        var game = d.Game();
        var level = game.CurLevel;
        // The state a completed level leaves: the game stopped under the level-complete screen.
        game.Enabled = false;
        // Only the screen is played here, not the completion itself, so the stored progress stays
        // at the value given by the case.
        AnimationManager.Instance!.Play("PuzzleComplete");
        Assert.True(d.Until(() => d.Shown("PuzzleComplete"), 1f));
        d.Seconds(0.5f);

        d.Click(d.Scene.Puzzle.NextLevelButton);
        if (outcome == "selector")
        {
            Assert.True(d.Until(() => d.Shown(SelectorScreen) && !d.Shown("Singleplayer") && !d.Shown("PuzzleComplete"), 3f));
            return;
        }

        Assert.True(d.Until(() => !d.Shown("PuzzleComplete"), 2f));
        Assert.True(d.Shown("Singleplayer"));
        Assert.Same(game, d.Scene.Manager.GameScript);
        // Repeating must keep the level object, while going on is recognised by the next index.
        if (outcome == "same") Assert.Same(level, game.CurLevel);
        else Assert.Equal(played + 1, game.CurLevel!.ID);
        d.UntilPlayable();
        // Starting another level does not move the progress; only completing one can.
        Assert.Equal(currLevel, ProfileManager.Instance.CurrLevel);
    }
}
