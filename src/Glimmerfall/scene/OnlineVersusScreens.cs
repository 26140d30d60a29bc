using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Online.Versus;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// Online versus in the scene: the set-up's "Online" button and the "VersusOnline" screen on layer 0. The screen
/// shows, in turn, the wait for an opponent, the meeting and the countdown, the match (the player's board below,
/// the opponent's above and turned to face them, each a picture of the board's own world, with a band across the
/// middle for the names, scores, balance, the opponent's delay and Quit) and the result. Its behaviour is
/// <see cref="OnlineVersusController"/>, on a node of its own so that a match goes on whatever screen is in front.
/// <para>
/// Geometry: each board's picture is 1080 x 960 canvas units, hanging from the screen's centre line, as the
/// halves of the local versus screen are, so the band of 160 units between the stacks is where it is there.
/// </para>
/// </summary>
public sealed class OnlineVersusScreens
{
    public const string ScreenName = OnlineVersusController.ScreenName;

    const float BandHalf = 80f;

    OnlineVersusScreens() { }

    public OnlineVersusController Controller { get; private set; } = null!;

    /// <summary>The set-up's button to online versus.</summary>
    public Button OnlineButton { get; private set; } = null!;

    public Button CancelButton { get; private set; } = null!;

    public Button QuitButton { get; private set; } = null!;

    public Button AgainButton { get; private set; } = null!;

    public Button ReplayButton { get; private set; } = null!;

    public Button MenuButton { get; private set; } = null!;

    /// <summary>Builds the screen and the set-up's button; called with the menus, once the versus screens exist.</summary>
    public static OnlineVersusScreens Build(World world, UiFactory ui, MenuScreens menus, VersusScreens versus)
    {
        var s = new OnlineVersusScreens();
        var controller = world.CreateNode("Online Versus").AddComponent<OnlineVersusController>();
        s.Controller = controller;
        menus.AddScreen(ui, ScreenName, 0, node => s.BuildScreen(world, ui, node, controller));

        var setup = menus.ScreenNode(VersusScreens.SetupScreen)!;
        var top = new Vector2(0.5f, 1f);
        s.OnlineButton = ui.Button(setup, "Online", "Online", top, new Vector2(0f, -1420f), new Vector2(640f, 150f),
            ResourceLoader.Palette[4], controller.Begin, 62f);

        controller.buildBoard = MatchBoardScene.Build;
        var match = versus.MatchDifficulty;
        controller.difficulty = () => match.Value;
        controller.sensitivity = Grid.GetSensibility;
        controller.tell = menus.Message.Show;
        var store = menus.Replays.Store;
        controller.saveReplay = r => store.SaveFileInBackground(MatchReplayFile.Encode(r), r.Match.Start.UtcDateTime, "online");
        controller.watchReplay = r => controller.Watch(r, VersusScreens.SetupScreen);
        return s;
    }

    void BuildScreen(World world, UiFactory ui, Node screen, OnlineVersusController c)
    {
        var canvas = world.CreateNode("Online Canvas", screen);
        canvas.AddComponent<Canvas>(k => k.SortOrder = VersusScreens.CanvasOrder);
        var centre = new Vector2(0.5f, 0.5f);

        // The boards' places: each pane draws its board's world there.
        var lower = ui.Rect(canvas, "Own Board", centre, centre, Vector2.Zero, new Vector2(1080f, 960f), new Vector2(0.5f, 1f));
        var upper = ui.Rect(canvas, "Opponent Board", centre, centre, Vector2.Zero, new Vector2(1080f, 960f), new Vector2(0.5f, 0f));
        c.lowerArea = lower.GetComponent<RectTransform>();
        c.upperArea = upper.GetComponent<RectTransform>();
        c.lowerPane = lower.AddComponent<WorldPane>();
        c.upperPane = upper.AddComponent<WorldPane>();

        BuildPlay(ui, canvas, c);
        BuildWait(ui, canvas, c);
        BuildResult(ui, canvas, c);
    }

    void BuildPlay(UiFactory ui, Node canvas, OnlineVersusController c)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var play = ui.Fill(canvas, "Match");
        c.playPanel = play;
        var band = ui.Rect(play, "Band", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(0f, 2f * BandHalf));
        ui.Panel(band, new Color(0.03f, 0.02f, 0.09f, 0.6f), blocks: false);
        var own = VersusScreens.LowerColor;
        var theirs = VersusScreens.UpperColor;
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        c.ownScore = ui.Label(band, "Own Score", Modes.Game.ScoreFormat, 52f, left, new Vector2(180f, -BandHalf * 0.5f),
            new Vector2(320f, 70f), TextAlignment.MiddleLeft, own);
        c.ownName = ui.Label(band, "Own Name", "", 38f, centre, new Vector2(10f, -BandHalf * 0.5f - 4f), new Vector2(380f, 60f), color: own);
        c.opponentScore = ui.Label(band, "Opponent Score", Modes.Game.ScoreFormat, 52f, left, new Vector2(180f, BandHalf * 0.5f),
            new Vector2(320f, 70f), TextAlignment.MiddleLeft, theirs);
        c.opponentName = ui.Label(band, "Opponent Name", "", 38f, centre, new Vector2(10f, BandHalf * 0.5f + 4f), new Vector2(380f, 60f),
            color: theirs);
        c.latency = ui.Label(band, "Latency", "", 32f, right, new Vector2(-130f, BandHalf * 0.5f), new Vector2(220f, 60f),
            TextAlignment.MiddleCenter, UiFactory.Dim);
        c.bar = BalanceBar(ui, band);
        QuitButton = ui.Button(band, "Quit", "Quit", right, new Vector2(-130f, -BandHalf * 0.5f), new Vector2(220f, 66f),
            new Color(0.85f, 0.85f, 0.95f, 1f), c.CancelOrQuit, 36f);
        c.quitButton = QuitButton;
        c.quitCaption = QuitButton.Node.GetComponentInChildren<TextLabel>(true);

        c.countdown = ui.Label(play, "Countdown", "", 170f, centre, new Vector2(0f, -480f), new Vector2(1000f, 260f),
            color: new Color(1f, 0.97f, 0.8f, 1f));
        c.meeting = ui.Label(play, "Meeting", "", 72f, centre, new Vector2(0f, -480f), new Vector2(1000f, 420f));
        c.ownNote = ui.Label(play, "Own Note", "", 40f, centre, new Vector2(0f, -170f), new Vector2(1000f, 70f), color: UiFactory.Ink);

        var note = ui.Rect(play, "Opponent Note", centre, centre, new Vector2(0f, 480f), new Vector2(860f, 260f));
        ui.Panel(note, new Color(0.03f, 0.02f, 0.09f, 0.75f), blocks: false);
        c.opponentNote = note;
        c.opponentNoteText = ui.Label(note, "Text", "", 64f, centre, Vector2.Zero, new Vector2(840f, 240f), color: theirs);
        note.SetActive(false);
    }

    /// <summary>The balance across the band's middle: the player's colour fills from the left as their lead grows.</summary>
    static Slider BalanceBar(UiFactory ui, Node band)
    {
        var node = ui.Rect(band, "Balance", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10f, 0f), new Vector2(380f, 14f));
        Paint(ui, ui.Fill(node, "Track"), VersusScreens.UpperColor);
        var fill = ui.Fill(node, "Fill");
        Paint(ui, fill, VersusScreens.LowerColor);
        var mark = ui.Rect(node, "Even", new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(4f, 10f));
        Paint(ui, mark, UiFactory.Ink);
        return node.AddComponent<Slider>(s =>
        {
            s.Interactable = false;
            s.FillRect = fill.GetComponent<RectTransform>();
        });
    }

    void BuildWait(UiFactory ui, Node canvas, OnlineVersusController c)
    {
        var wait = ui.Fill(canvas, "Waiting");
        ui.Panel(wait, new Color(0.03f, 0.02f, 0.09f, 0.85f));
        c.waitPanel = wait;
        var top = new Vector2(0.5f, 1f);
        c.waitTitle = ui.Label(wait, "Title", "Online versus", 90f, top, new Vector2(0f, -300f), new Vector2(1000f, 170f),
            color: new Color(1f, 0.92f, 0.98f, 1f));
        c.waitText = ui.Label(wait, "Text", "", 54f, top, new Vector2(0f, -700f), new Vector2(960f, 300f), color: UiFactory.Dim);
        c.waitClock = ui.Label(wait, "Clock", "", 110f, top, new Vector2(0f, -930f), new Vector2(600f, 160f));
        CancelButton = ui.Button(wait, "Cancel", "Cancel", top, new Vector2(0f, -1200f), new Vector2(520f, 140f),
            new Color(0.85f, 0.85f, 0.95f, 1f), c.CancelOrQuit, 58f);
        c.cancelButton = CancelButton;
    }

    void BuildResult(UiFactory ui, Node canvas, OnlineVersusController c)
    {
        var result = ui.Fill(canvas, "Result");
        ui.Panel(result, UiFactory.Shade);
        c.resultPanel = result;
        var centre = new Vector2(0.5f, 0.5f);
        c.resultTitle = ui.Label(result, "Title", "", 130f, centre, new Vector2(0f, 470f), new Vector2(1000f, 190f),
            color: new Color(1f, 0.84f, 0.32f, 1f));
        c.resultText = ui.Label(result, "Text", "", 52f, centre, new Vector2(0f, 260f), new Vector2(980f, 200f));
        var light = new Color(0.85f, 0.85f, 0.95f, 1f);
        AgainButton = ui.Button(result, "Again", "Play again", centre, new Vector2(0f, -130f), new Vector2(640f, 140f),
            ResourceLoader.Palette[1], c.Again, 60f);
        ReplayButton = ui.Button(result, "Replay", "Watch replay", centre, new Vector2(-200f, -310f), new Vector2(380f, 130f),
            ResourceLoader.Palette[4], c.WatchReplay, 44f);
        MenuButton = ui.Button(result, "Menu", "Menu", centre, new Vector2(200f, -310f), new Vector2(380f, 130f), light, c.Menu, 46f);
        c.againButton = AgainButton;
        c.replayButton = ReplayButton;
        c.menuButton = MenuButton;
        result.SetActive(false);
    }

    static void Paint(UiFactory ui, Node node, Color color) =>
        node.AddComponent<Image>(i =>
        {
            i.Sprite = ui.WhiteSprite;
            i.Color = color;
            i.RaycastTarget = false;
        });
}
