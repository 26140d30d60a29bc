using System.Globalization;
using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Online.Versus;
using Glimmerfall.Replay;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// "Replays" on layer 0, reached from the records screen: the replays kept in the data folder, newest first, ten
/// to a page, each with its game and when it was played. Choosing one plays it; one that cannot be played (a
/// damaged file, one from another version) says so in the list, and chosen, says why, and nothing else changes.
/// The list is read again each time the screen is shown.
/// </summary>
public sealed class ReplayListScreen
{
    public const string ScreenName = "Replays";

    public const int PerPage = 10;

    public const string EmptyText = "No replays yet: every game you finish is kept here.";

    static readonly Color Plate = new(0.85f, 0.85f, 0.95f, 1f);
    static readonly Color Spoilt = new(0.62f, 0.58f, 0.7f, 1f);

    readonly List<(string Path, string Caption, bool Playable)> entries = new();
    ReplayScreens replays = null!;
    OnlineVersusController? online;
    int page;

    ReplayListScreen() { }

    /// <summary>The records screen's button to this screen.</summary>
    public Button OpenButton { get; private set; } = null!;

    /// <summary>One control per line of the page, from the top.</summary>
    public Button[] Lines { get; private set; } = Array.Empty<Button>();

    public Button PrevButton { get; private set; } = null!;

    public Button NextButton { get; private set; } = null!;

    public Button BackButton { get; private set; } = null!;

    public TextLabel Empty { get; private set; } = null!;

    /// <summary>The replays listed, newest first, as the screen last read them.</summary>
    public IReadOnlyList<(string Path, string Caption, bool Playable)> Entries => entries;

    public static ReplayListScreen Build(UiFactory ui, MenuScreens menus, Node recordsScreen)
    {
        var s = new ReplayListScreen { replays = menus.Replays, online = menus.OnlineVersus?.Controller };
        menus.AddScreen(ui, ScreenName, 0, node => s.BuildScreen(ui, node)).onBeginEvent.AddListener(s.Read);
        // Above the records' Back, which stays the last control of the screen.
        s.OpenButton = ui.Button(recordsScreen, "Replays", "Replays", new Vector2(0.5f, 0.5f), new Vector2(0f, -690f),
            new Vector2(520f, 120f), ResourceLoader.Palette[4], () => AnimationManager.Instance?.EndAndPlay(ScreenName), 54f);
        return s;
    }

    void BuildScreen(UiFactory ui, Node screen)
    {
        ui.Panel(screen, new Color(0.03f, 0.02f, 0.09f, 0.9f));
        var centre = new Vector2(0.5f, 0.5f);
        ui.Label(screen, "Title", "Replays", 120f, centre, new Vector2(0f, 790f), new Vector2(1000f, 170f),
            color: new Color(1f, 0.92f, 0.98f, 1f));
        Lines = new Button[PerPage];
        for (int i = 0; i < PerPage; i++)
        {
            int line = i;
            Lines[i] = ui.Button(screen, "Replay " + i, "", centre, new Vector2(0f, 600f - i * 115f), new Vector2(960f, 100f),
                Plate, () => Choose(line), 36f);
        }

        Empty = ui.Label(screen, "Empty", EmptyText, 48f, centre, new Vector2(0f, 300f), new Vector2(900f, 200f),
            color: UiFactory.Dim);
        PrevButton = ui.Button(screen, "Prev", "<", centre, new Vector2(-330f, -600f), new Vector2(200f, 130f), Plate,
            () => Turn(-1), 80f);
        NextButton = ui.Button(screen, "Next", ">", centre, new Vector2(330f, -600f), new Vector2(200f, 130f), Plate,
            () => Turn(1), 80f);
        BackButton = ui.Button(screen, "Back", "Back", centre, new Vector2(0f, -780f), new Vector2(520f, 130f), Plate,
            () => AnimationManager.Instance?.EndAndPlay(RecordsScreen.ScreenName), 58f);
        screen.AddComponent<BackToRecords>();
    }

    /// <summary>Reads the replays' folder: each file's title and time, or that it cannot be played.</summary>
    void Read()
    {
        entries.Clear();
        foreach (var path in replays.Store.Files())
        {
            try
            {
                // Only the title and time: a long game's frames take a good part of a second to read in.
                var file = ReplayStore.ReadFile(path);
                var (title, recorded) = MatchReplayFile.IsMatch(file) ? MatchReplayFile.Summary(file) : ReplayFile.Summary(file);
                entries.Add((path, title + "   " + When(recorded), true));
            }
            catch (ReplayException e)
            {
                string what = e.Message.Contains("version", StringComparison.Ordinal) ? "from another version" : "cannot be played";
                entries.Add((path, "Replay " + what + "   " + When(File.GetLastWriteTimeUtc(path)), false));
            }
        }

        page = 0;
        Show();
    }

    void Turn(int by)
    {
        int pages = Math.Max(1, (entries.Count + PerPage - 1) / PerPage);
        page = Math.Clamp(page + by, 0, pages - 1);
        Show();
    }

    void Show()
    {
        int pages = Math.Max(1, (entries.Count + PerPage - 1) / PerPage);
        for (int i = 0; i < PerPage; i++)
        {
            int at = page * PerPage + i;
            var line = Lines[i];
            bool used = at < entries.Count;
            line.Node.SetActive(used);
            if (!used) continue;
            line.Node.GetComponentInChildren<TextLabel>(true)!.Text = entries[at].Caption;
            if (line.Node.GetComponent<Image>() is { } plate) plate.Color = entries[at].Playable ? Plate : Spoilt;
        }

        Empty.Node.SetActive(entries.Count == 0);
        PrevButton.Node.SetActive(pages > 1);
        NextButton.Node.SetActive(pages > 1);
        PrevButton.Interactable = page > 0;
        NextButton.Interactable = page < pages - 1;
    }

    /// <summary>Plays a listed replay; one that cannot be played is refused by the viewer, with the reason.</summary>
    void Choose(int line)
    {
        int at = page * PerPage + line;
        if (at >= entries.Count) return;
        var path = entries[at].Path;
        // An online match plays on the online screen, both boards rebuilt from their frames.
        if (online != null && Peek(path) is { } file && MatchReplayFile.IsMatch(file))
        {
            try
            {
                online.Watch(MatchReplayFile.Decode(file), ScreenName);
                return;
            }
            catch (ReplayException e)
            {
                World.Current?.Log.Warn($"Replay refused ({path}): {e.Message}");
                online.tell?.Invoke(e.Message);
                return;
            }
        }

        replays.Viewer.Watch(path, ScreenName);
    }

    static byte[]? Peek(string path)
    {
        try
        {
            return ReplayStore.ReadFile(path);
        }
        catch (ReplayException)
        {
            return null;
        }
    }

    /// <summary>
    /// While the list is shown the back key goes where its Back does, to the records: the menus' own rule would
    /// take it home, and a second press there would quit the game.
    /// </summary>
    sealed class BackToRecords : Component
    {
        GameManager? manager;

        protected override void OnEnable()
        {
            manager = GameManager.Instance;
            manager?.BackKeyHandlers.Add(TakeBackKey);
        }

        protected override void OnDisable() => manager?.BackKeyHandlers.Remove(TakeBackKey);

        bool TakeBackKey()
        {
            var screens = AnimationManager.Instance;
            if (screens == null || !screens.IsAnimationRunning(ScreenName)) return false;
            screens.EndAndPlay(RecordsScreen.ScreenName);
            return true;
        }
    }

    static string When(DateTime utc) => utc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
