using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Online.Games;
using Glimmerfall.Protocol;
using Glimmerfall.Records;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The leaderboard screen that the games service opens: the five leaderboards are the entries of a carousel
/// (drag sideways, press its arrow buttons, or Left and Right on the keyboard), each with its top ten and the
/// player's own rank; a list taller than the screen scrolls by itself. Three tabs choose what every board shows:
/// all time, this week (which starts again on Monday at 00:00 UTC), or the ten players above and the ten below the
/// player. Higher and Lower page through the board in view, ten at a time. The boards are read when the screen
/// opens, after the scores just sent.
/// </summary>
public sealed class LeaderboardScreen : Component, ILeaderboardView
{
    public const string ScreenName = "Leaderboards";

    public const int Top = 10;

    /// <summary>The leaderboards in carousel order, with their titles.</summary>
    public static readonly (string Id, string Title)[] Boards =
    {
        (GPGSIds.leaderboard_high_score_easy, "Easy"), (GPGSIds.leaderboard_high_score_normal, "Normal"),
        (GPGSIds.leaderboard_high_score_hard, "Hard"), (GPGSIds.leaderboard_high_score_god, "God"),
        (GPGSIds.leaderboard_high_score_developers, "Devs"),
        // The online versus ladder: each player's rating.
        (Protocol.LeaderboardIds.Versus, "Versus"),
    };

    /// <summary>What the boards show.</summary>
    public enum View
    {
        AllTime,
        Week,
        AroundMe,
    }

    /// <summary>The tabs' captions, in the order of <see cref="View"/>.</summary>
    public static readonly string[] TabCaptions = { "All time", "This week", "Around me" };

    const float FontSize = 48f;
    const float AroundFontSize = 38f;

    static readonly Color TabOn = new(1f, 0.84f, 0.3f, 1f);
    static readonly Color TabOff = new(0.55f, 0.52f, 0.7f, 1f);

    public Billboard billboard = null!;
    public TextLabel playerLabel = null!;
    public RectTransform playerNote = null!;
    public TextLabel pageLabel = null!;
    public TextLabel rangeLabel = null!;
    public Button[] tabs = Array.Empty<Button>();
    public Button higher = null!;
    public Button lower = null!;

    GamesConnection? connection;
    Routine? loading;
    int shownPage = -1;
    LeaderboardPage?[] pages = new LeaderboardPage?[Boards.Length];
    readonly long[] offsets = new long[Boards.Length];

    /// <summary>The texts of the entries, once the boards are read.</summary>
    public IReadOnlyList<string> Entries => billboard.Texts ?? Array.Empty<string>();

    /// <summary>True while the boards are being read.</summary>
    public bool Loading => loading is { IsDone: false };

    /// <summary>What the boards show now.</summary>
    public View Showing { get; private set; }

    /// <summary>Which board is in view.</summary>
    public int Current => billboard.Count == Boards.Length ? billboard.currentHint : 0;

    public void Show(GamesConnection connection)
    {
        this.connection = connection;
        AnimationManager.Instance?.Play(ScreenName);
        billboard.Populate(new[] { "Reading the leaderboards..." });
        var who = connection.Player;
        playerLabel.Text = who == null ? "" : $"Signed in as {who.Name}";
        // The service's pop-ups sit where it was told to put them.
        bool bottom = connection.PopupGravity == Gravity.BOTTOM;
        playerNote.AnchorMin = playerNote.AnchorMax = new Vector2(0.5f, bottom ? 0f : 1f);
        playerNote.AnchoredPosition = new Vector2(0f, bottom ? 300f : -250f);
        Showing = View.AllTime;
        Array.Clear(offsets);
        pages = new LeaderboardPage?[Boards.Length];
        MarkTabs();
        shownPage = -1;
        // The screen is still hidden here, and a hidden screen's routines do not run: the connection, which is
        // always there, reads the boards.
        loading?.Stop();
        loading = connection.StartRoutine(Read(connection, Enumerable.Range(0, Boards.Length).ToArray(), fresh: true));
    }

    public void Close() => AnimationManager.Instance?.End(ScreenName);

    /// <summary>True while the boards are the screen in front: Left and Right are theirs, to turn the page.</summary>
    public bool TakesArrows => IsActiveAndEnabled && AnimationManager.Instance?.LastPlayed?.AnimationName == ScreenName;


    /// <summary>Shows another view on every board, each from its top (or around the player).</summary>
    public void Select(View view)
    {
        if (connection == null) return;
        Showing = view;
        Array.Clear(offsets);
        MarkTabs();
        // A read still on its way is for what was asked before: this one takes its place.
        loading?.Stop();
        loading = connection.StartRoutine(Read(connection, Enumerable.Range(0, Boards.Length).ToArray(), fresh: false));
    }

    /// <summary>Ten places further down (+1) or up (-1) the board in view.</summary>
    public void Page(int direction)
    {
        if (connection == null || Showing == View.AroundMe) return;
        int board = Current;
        long next = Math.Max(0, offsets[board] + direction * Top);
        if (next == offsets[board]) return;
        if (direction > 0 && pages[board] is { } page && next >= page.Total) return;
        offsets[board] = next;
        loading?.Stop();
        loading = connection.StartRoutine(Read(connection, new[] { board }, fresh: false));
    }

    /// <summary>Left and Right turn the page; which board of the five is in view, and where in it.</summary>
    protected override void Update()
    {
        if (TakesArrows)
        {
            var input = World.Input;
            if (input.GetKeyDown(Engine.Input.Key.Right)) Step(billboard, 1);
            if (input.GetKeyDown(Engine.Input.Key.Left)) Step(billboard, -1);
        }

        int page = billboard.Count == Boards.Length ? billboard.currentHint : -1;
        if (page == shownPage) return;
        shownPage = page;
        pageLabel.Text = page < 0 ? "" : $"{page + 1} / {Boards.Length}";
        ShowRange();
    }

    IEnumerator Read(GamesConnection connection, int[] which, bool fresh)
    {
        var who = connection.Player;
        var queries = which.Select(b => (Boards[b].Id, Query(b))).ToArray();
        var task = connection.LoadLeaderboards(queries);
        yield return task;
        var read = task.Result;
        if (who != null && read.Any(p => p.Status == GamesStatus.Unauthorized))
        {
            connection.Refused(who);
            playerLabel.Text = "Your sign-in has expired: sign in again to see your rank.";
        }

        for (int i = 0; i < which.Length; i++) pages[which[i]] = read[i];
        // Twenty-one neighbours and the title fit the view in a smaller size.
        foreach (var label in billboard.listTexts) label.FontSize = Showing == View.AroundMe ? AroundFontSize : FontSize;
        var texts = pages.Select((p, i) => p == null ? Boards[i].Title : Describe(Boards[i].Title, p, Showing)).ToArray();
        if (fresh) billboard.Populate(texts);
        else billboard.Replace(texts);
        shownPage = -1;
        ShowRange();
    }

    LeaderboardQuery Query(int board) => Showing switch
    {
        View.Week => new LeaderboardQuery(LeaderboardPeriod.Week, offsets[board], Top),
        View.AroundMe => new LeaderboardQuery(AroundMe: true),
        _ => new LeaderboardQuery(LeaderboardPeriod.AllTime, offsets[board], Top),
    };

    void MarkTabs()
    {
        // The button's own picture, which is there before the screen first wakes.
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i].Node.GetComponent<Image>() is { } image) image.Color = i == (int)Showing ? TabOn : TabOff;
    }

    /// <summary>The places the board in view shows, and whether it goes on above or below them.</summary>
    void ShowRange()
    {
        var page = Current < pages.Length ? pages[Current] : null;
        bool paging = Showing != View.AroundMe && page is { Status: GamesStatus.Ok };
        long offset = offsets[Current];
        higher.Node.SetActive(paging && offset > 0);
        lower.Node.SetActive(paging && offset + Top < page!.Total);
        if (page is not { Status: GamesStatus.Ok } || page.Total == 0)
        {
            rangeLabel.Text = "";
            return;
        }

        string total = page.Total.ToString("N0", CultureInfo.InvariantCulture);
        if (Showing == View.AroundMe)
        {
            rangeLabel.Text = page.Player is { } own ? $"{Players(page.Total)}: you are {Ordinal(own.Rank)}" : Players(page.Total);
            return;
        }

        long first = page.Offset + 1, last = page.Offset + page.Entries.Count;
        rangeLabel.Text = page.Entries.Count == 0
            ? $"No places past {total}"
            : $"Places {first.ToString("N0", CultureInfo.InvariantCulture)} to {last.ToString("N0", CultureInfo.InvariantCulture)} of {total}";
    }

    static string Players(long total) => total == 1 ? "1 player" : $"{total.ToString("N0", CultureInfo.InvariantCulture)} players";

    static string Ordinal(long n)
    {
        string suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString("N0", CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>One leaderboard of all time as the carousel shows it.</summary>
    public static string Describe(string title, LeaderboardPage page) => Describe(title, page, View.AllTime);

    /// <summary>One leaderboard as the carousel shows it, in a view.</summary>
    public static string Describe(string title, LeaderboardPage page, View view)
    {
        var text = new StringBuilder();
        text.Append(title).Append('\n').Append(Subtitle(page, view)).Append('\n').Append('\n');
        if (page.Status != GamesStatus.Ok)
        {
            text.Append(page.Status == GamesStatus.TimedOut
                ? "The leaderboard service did not answer in time.\nTry again later."
                : "The leaderboard cannot be reached right now.\nTry again later.");
            return text.ToString();
        }

        bool ladder = page.Board == Protocol.LeaderboardIds.Versus;
        const string NoRatings = "No ratings yet: play online versus to join the ladder.";
        if (view == View.AroundMe && page.Player == null)
            return text.Append(page.Total == 0 ? ladder ? NoRatings : "No scores yet. Be the first!"
                : ladder ? "You have no rating yet." : "You have no score here yet.").ToString();
        if (page.Entries.Count == 0)
            text.Append(page.Offset > 0 ? "No more scores.\n" : ladder ? NoRatings + "\n" : view == View.Week ? "No scores this week yet.\n" : "No scores yet. Be the first!\n");
        foreach (var e in page.Entries)
        {
            // In the neighbourhood the player's own line stands out between two marks.
            bool own = view == View.AroundMe && page.Player is { } p && p == e;
            if (own) text.Append("> ");
            text.Append(e.Rank.ToString(CultureInfo.InvariantCulture)).Append(".  ").Append(e.Name).Append("   ")
                .Append(e.Score.ToString("N0", CultureInfo.InvariantCulture));
            if (own) text.Append(" <");
            text.Append('\n');
        }

        if (view == View.AroundMe) return text.ToString();
        text.Append('\n');
        text.Append(page.Player is { } mine
            ? $"Your rank: {mine.Rank.ToString(CultureInfo.InvariantCulture)}  ({mine.Score.ToString("N0", CultureInfo.InvariantCulture)})"
            : ladder ? "You have no rating yet." : view == View.Week ? "You have no score this week yet." : "You have no score here yet.");
        return text.ToString();
    }

    static string Subtitle(LeaderboardPage page, View view)
    {
        if (view == View.AroundMe) return "Around you";
        if (view != View.Week) return "All time";
        return DateTime.TryParseExact(page.Week, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var monday)
            ? "Week from Monday " + monday.ToString("d MMMM", CultureInfo.InvariantCulture)
            : "This week";
    }

    /// <summary>Builds the screen under the menus, on the overlay layer.</summary>
    public static LeaderboardScreen Build(UiFactory ui, MenuScreens menus, Canvas canvas)
    {
        LeaderboardScreen screen = null!;
        menus.AddScreen(ui, ScreenName, 1, node =>
        {
            var shade = new Color(0.04f, 0.03f, 0.1f, 1f);
            ui.Panel(node, shade);
            var centre = new Vector2(0.5f, 0.5f);
            const float width = 900f, height = 1000f, middle = -20f;

            // The carousel: its view takes the drags, its board holds three labels one step apart.
            var view = ui.Rect(node, "Boards", centre, centre, new Vector2(0f, middle), new Vector2(width, height));
            view.AddComponent<Image>(i => i.Color = new Color(1f, 1f, 1f, 0.04f));
            var boardNode = ui.Fill(view, "Row");
            var board = boardNode.GetComponent<RectTransform>()!;
            for (int i = 0; i < 3; i++)
            {
                var label = ui.Rect(boardNode, "Entry " + i, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(i * (width + 150f), 0f),
                    new Vector2(width - 60f, height), new Vector2(0.5f, 1f));
                label.AddComponent<TextLabel>(t =>
                {
                    t.FontSize = FontSize;
                    t.Alignment = TextAlignment.UpperCenter;
                    t.Color = UiFactory.Ink;
                    t.RaycastTarget = false;
                });
            }

            var carousel = view.AddComponent<Billboard>(b =>
            {
                b.board = board;
                b.canvas = canvas;
            });

            // Drawn after the carousel, these hide the parts of a long list that scroll out of its view.
            var top = Cover(ui, node, "Header", new Vector2(0f, 0.5f), Vector2.One, middle + height / 2f, 0f, shade);
            ui.Label(top, "Title", "Leaderboards", 110f, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(1000f, 170f));
            var tabs = new Button[TabCaptions.Length];
            for (int i = 0; i < tabs.Length; i++)
            {
                var which = (View)i;
                tabs[i] = ui.Button(top, "Tab " + TabCaptions[i], TabCaptions[i], new Vector2(0.5f, 1f), new Vector2((i - 1) * 320f, -300f),
                    new Vector2(300f, 110f), TabOff, () => screen.Select(which), 46f);
            }

            var dots = ui.Label(top, "Pages", "", 40f, new Vector2(0.5f, 0f), new Vector2(0f, 38f), new Vector2(600f, 56f), color: UiFactory.Dim);
            var footer = Cover(ui, node, "Footer", Vector2.Zero, new Vector2(1f, 0.5f), 0f, middle - height / 2f, shade);

            ui.Button(node, "Previous", "<", new Vector2(0f, 0.5f), new Vector2(70f, middle), new Vector2(110f, 200f),
                new Color(0.85f, 0.85f, 0.95f, 1f), () => Step(carousel, -1), 80f);
            ui.Button(node, "Next", ">", new Vector2(1f, 0.5f), new Vector2(-70f, middle), new Vector2(110f, 200f),
                new Color(0.85f, 0.85f, 0.95f, 1f), () => Step(carousel, 1), 80f);

            // Paging through the board in view, under it.
            var paging = new Color(0.75f, 0.85f, 1f, 1f);
            var higher = ui.Button(footer, "Higher", "Higher", new Vector2(0f, 1f), new Vector2(150f, -75f), new Vector2(240f, 96f), paging,
                () => screen.Page(-1), 44f);
            var lower = ui.Button(footer, "Lower", "Lower", new Vector2(1f, 1f), new Vector2(-150f, -75f), new Vector2(240f, 96f), paging,
                () => screen.Page(1), 44f);
            var range = ui.Label(footer, "Range", "", 38f, new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(540f, 96f), color: UiFactory.Dim);

            var note = ui.Rect(node, "Player", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(1000f, 64f));
            var player = note.AddComponent<TextLabel>(t =>
            {
                t.FontSize = 40f;
                t.Alignment = TextAlignment.MiddleCenter;
                t.Color = UiFactory.Dim;
                t.RaycastTarget = false;
            });
            ui.Label(node, "Hint", "Drag sideways, or press Left and Right, for the other difficulties.", 36f, new Vector2(0.5f, 0f), new Vector2(0f, 238f),
                new Vector2(1000f, 56f), color: UiFactory.Dim);
            ui.Button(node, "Back", "Back", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(640f, 140f),
                ResourceLoader.Palette[2], () => screen.Close());
            screen = node.AddComponent<LeaderboardScreen>(s =>
            {
                s.billboard = carousel;
                s.playerLabel = player;
                s.playerNote = note.GetComponent<RectTransform>()!;
                s.pageLabel = dots;
                s.rangeLabel = range;
                s.tabs = tabs;
                s.higher = higher;
                s.lower = lower;
            });
            node.AddComponent<BackKeyDialog>(d => d.onBack = () => screen.Close());
        });
        return screen;
    }

    /// <summary>A plain panel stretched between two anchors, its edges moved by the given offsets (canvas units).</summary>
    static Node Cover(UiFactory ui, Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, float bottom, float top, Color color)
    {
        var node = ui.Rect(parent, name, anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        var rect = node.GetComponent<RectTransform>()!;
        rect.OffsetMin = new Vector2(0f, bottom);
        rect.OffsetMax = new Vector2(0f, top);
        ui.Panel(node, color, blocks: false);
        return node;
    }

    static void Step(Billboard carousel, int direction)
    {
        if (carousel.Count < 2 || carousel.smoothMove) return;
        if (direction > 0) carousel.Next();
        else carousel.Prev();
    }
}
