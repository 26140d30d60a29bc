/*
 * Builds the records screen and the button that leads to it. Build registers the screen with the
 * menus and hands over BuildScreen as the callback that lays out its nodes. Each page is a node
 * holding one value label per difficulty, and the labels and pages are then wired into a
 * Scoreboard component, whose methods the arrow buttons call. PageCaption watches the Scoreboard's
 * current page and rewrites the number between the arrows. The order inside BuildScreen matters:
 * labels first, then the Scoreboard that takes them, then the arrows and caption that hold on to
 * the Scoreboard.
 */
using System.Globalization;
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Records;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The records screen "Records" on layer 0, reached from the main menu: three pages (best scores, best combos,
/// longest games), each listing the five endless difficulties, turned with the arrows and wrapping around.
/// </summary>
public sealed class RecordsScreen
{
    public const string ScreenName = "Records";

    /// <summary>The difficulties as the pages list them; the tutorial plays the easy one.</summary>
    public static readonly (Difficult Level, string Caption)[] Rows =
    {
        (Difficult.easy, "Easy (tutorial)"), (Difficult.normal, "Normal"), (Difficult.hard, "Hard"),
        (Difficult.god, "God"), (Difficult.devs, "Devs"),
    };

    /// <summary>
    /// One page is built per title, and a title's index is the first index of Values. That array
    /// has room for three pages of five rows, so a title or row added here alone would make
    /// BuildScreen write past its end.
    /// </summary>
    public static readonly string[] PageTitles = { "Best scores", "Best combos", "Longest games" };

    /// <summary>
    /// Instances come only from Build, which is why the properties can start as null! and be filled
    /// while the screen is built.
    /// </summary>
    RecordsScreen() { }

    public AnimatedObject Screen { get; private set; } = null!;

    public Scoreboard Board { get; private set; } = null!;

    /// <summary>The main menu's button to this screen.</summary>
    public Button HomeButton { get; private set; } = null!;

    public Button PrevButton { get; private set; } = null!;

    public Button NextButton { get; private set; } = null!;

    public Button BackButton { get; private set; } = null!;

    public TextLabel PageLabel { get; private set; } = null!;

    /// <summary>The value labels: [page, row], pages as <see cref="PageTitles"/>, rows as <see cref="Rows"/>.</summary>
    public TextLabel[,] Values { get; } = new TextLabel[3, 5];

    public static RecordsScreen Build(UiFactory ui, MenuScreens menus)
    {
        var s = new RecordsScreen();
        // The instance has to exist before this call, since the callback stores the controls it
        // makes in it.
        s.Screen = menus.AddScreen(ui, ScreenName, 0, node => s.BuildScreen(ui, node));
        s.HomeButton = menus.AddHomeSmallButton("Records", new Color(1f, 0.86f, 0.55f, 1f),
            () => MenuScreens.LeaveFor(ScreenName));
        return s;
    }

    void BuildScreen(UiFactory ui, Node screen)
    {
        ui.Panel(screen, new Color(0.03f, 0.02f, 0.09f, 0.6f));
        var top = new Vector2(0.5f, 1f);
        var centre = new Vector2(0.5f, 0.5f);
        ui.Label(screen, "Title", "Records", 130f, top, new Vector2(0f, -250f), new Vector2(1000f, 190f),
            color: new Color(1f, 0.92f, 0.98f, 1f));

        var pages = new Node[PageTitles.Length];
        for (int p = 0; p < pages.Length; p++)
        {
            var page = ui.Fill(screen, "Page " + (p + 1).ToString(CultureInfo.InvariantCulture));
            ui.Label(page, "Heading", PageTitles[p], 70f, centre, new Vector2(0f, 480f), new Vector2(900f, 110f),
                color: new Color(1f, 0.86f, 0.55f, 1f));
            for (int r = 0; r < Rows.Length; r++)
            {
                // Rows are 120 high and 150 apart, leaving gaps of 30: row 0 sits at 300 and row 4
                // at -300, clear of the arrows at -500.
                float y = 300f - r * 150f;
                var row = ui.Rect(page, Rows[r].Caption, centre, centre, new Vector2(0f, y), new Vector2(880f, 120f));
                ui.Panel(row, new Color(1f, 1f, 1f, 0.06f), blocks: false);
                ui.Label(row, "Name", Rows[r].Caption, 52f, new Vector2(0f, 0.5f), new Vector2(250f, 0f),
                    new Vector2(460f, 100f), TextAlignment.MiddleLeft, UiFactory.Dim);
                // The text starts empty, and nothing in this class fills it in later.
                Values[p, r] = ui.Label(row, "Value", "", 60f, new Vector2(1f, 0.5f), new Vector2(-200f, 0f),
                    new Vector2(360f, 100f), TextAlignment.MiddleRight);
            }

            pages[p] = page;
            // The page the screen opens on is the first; the others wait.
            if (p > 0) page.SetActive(false);
        }

        // The pairing of label and field is written out by hand and must follow the order of
        // PageTitles and Rows: v[1, 2] is page "Best combos", row "Hard", so it goes to hardCombo.
        var v = Values;
        Board = screen.AddComponent<Scoreboard>(b =>
        {
            b.board = pages;
            b.easyScore = v[0, 0];
            b.normalScore = v[0, 1];
            b.hardScore = v[0, 2];
            b.godScore = v[0, 3];
            b.devsScore = v[0, 4];
            b.easyCombo = v[1, 0];
            b.normalCombo = v[1, 1];
            b.hardCombo = v[1, 2];
            b.godCombo = v[1, 3];
            b.devsCombo = v[1, 4];
            b.easyTime = v[2, 0];
            b.normalTime = v[2, 1];
            b.hardTime = v[2, 2];
            b.godTime = v[2, 3];
            b.devsTime = v[2, 4];
        });

        // The arrows' handlers are bound to this instance as the buttons are made, so Board must
        // already be set.
        var board = Board;
        var arrows = new Color(0.85f, 0.85f, 0.95f, 1f);
        PrevButton = ui.Button(screen, "Prev", "<", centre, new Vector2(-330f, -500f), new Vector2(200f, 140f), arrows,
            board.PrevBoard, 80f);
        NextButton = ui.Button(screen, "Next", ">", centre, new Vector2(330f, -500f), new Vector2(200f, 140f), arrows,
            board.NextBoard, 80f);
        PageLabel = ui.Label(screen, "Page", "1 / 3", 52f, centre, new Vector2(0f, -500f), new Vector2(400f, 100f),
            color: UiFactory.Dim);
        var label = PageLabel;
        screen.AddComponent<PageCaption>(c =>
        {
            c.board = board;
            c.label = label;
        });
        // The last control, under the way to the replays.
        BackButton = ui.Button(screen, "Back", "Back", centre, new Vector2(0f, -860f), new Vector2(520f, 130f), arrows,
            static () => AnimationManager.Instance?.EndAndPlay("Home"), 58f);
    }

    /// <summary>Shows which page of the three is open.</summary>
    sealed class PageCaption : Component
    {
        public Scoreboard? board;
        public TextLabel? label;
        /// <summary>
        /// Starts at -1, which is no page index, so the first LateUpdate writes the caption even
        /// when page 0 is open.
        /// </summary>
        int shown = -1;

        protected override void LateUpdate()
        {
            // Comparing with the last page written means the text is rebuilt only when the page
            // changes, whichever way it was turned.
            if (board == null || label == null || board.cur == shown) return;
            shown = board.cur;
            // The index counts from zero and the caption from one, so cur 0 shows as page 1.
            label.Text = $"{(shown + 1).ToString(CultureInfo.InvariantCulture)} / {Scoreboard.Pages.ToString(CultureInfo.InvariantCulture)}";
        }
    }
}
