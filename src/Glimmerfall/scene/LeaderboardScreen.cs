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
/// (drag sideways, press its arrow buttons, or Left and Right on the keyboard), each with its top ten and the player's own rank; a list taller than the
/// screen scrolls by itself. The boards are read when the screen opens, after the scores just sent.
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
    };

    public Billboard billboard = null!;
    public TextLabel playerLabel = null!;
    public RectTransform playerNote = null!;
    public TextLabel pageLabel = null!;

    Routine? loading;
    int shownPage = -1;

    /// <summary>The texts of the entries, once the boards are read.</summary>
    public IReadOnlyList<string> Entries => billboard.Texts ?? Array.Empty<string>();

    /// <summary>True while the boards are being read.</summary>
    public bool Loading => loading is { IsDone: false };

    public void Show(GamesConnection connection)
    {
        AnimationManager.Instance?.Play(ScreenName);
        billboard.Populate(new[] { "Reading the leaderboards..." });
        var who = connection.Player;
        playerLabel.Text = who == null ? "" : $"Signed in as {who.Name}";
        // The service's pop-ups sit where it was told to put them.
        bool bottom = connection.PopupGravity == Gravity.BOTTOM;
        playerNote.AnchorMin = playerNote.AnchorMax = new Vector2(0.5f, bottom ? 0f : 1f);
        playerNote.AnchoredPosition = new Vector2(0f, bottom ? 330f : -250f);
        // The screen is still hidden here, and a hidden screen's routines do not run: the connection, which is
        // always there, reads the boards.
        loading?.Stop();
        loading = connection.StartRoutine(Read(connection));
    }

    public void Close() => AnimationManager.Instance?.End(ScreenName);

    /// <summary>True while the boards are the screen in front: Left and Right are theirs, to turn the page.</summary>
    public bool TakesArrows => IsActiveAndEnabled && AnimationManager.Instance?.LastPlayed?.AnimationName == ScreenName;

    /// <summary>Left and Right turn the page; which board of the five is in view.</summary>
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
    }

    IEnumerator Read(GamesConnection connection)
    {
        var who = connection.Player;
        var task = connection.LoadLeaderboards(Boards.Select(b => b.Id).ToArray(), Top);
        yield return task;
        var pages = task.Result;
        if (who != null && pages.Any(p => p.Status == GamesStatus.Unauthorized))
        {
            connection.Refused(who);
            playerLabel.Text = "Your sign-in has expired: sign in again to see your rank.";
        }

        billboard.Populate(pages.Select((p, i) => Describe(Boards[i].Title, p)).ToArray());
    }

    /// <summary>One leaderboard as the carousel shows it.</summary>
    public static string Describe(string title, LeaderboardPage page)
    {
        var text = new StringBuilder();
        text.Append(title).Append('\n').Append('\n');
        if (page.Status != GamesStatus.Ok)
        {
            text.Append(page.Status == GamesStatus.TimedOut
                ? "The leaderboard service did not answer in time.\nTry again later."
                : "The leaderboard cannot be reached right now.\nTry again later.");
            return text.ToString();
        }

        if (page.Entries.Count == 0) text.Append("No scores yet. Be the first!\n");
        foreach (var e in page.Entries)
            text.Append(e.Rank.ToString(CultureInfo.InvariantCulture)).Append(".  ").Append(e.Name).Append("   ")
                .Append(e.Score.ToString("N0", CultureInfo.InvariantCulture)).Append('\n');
        text.Append('\n');
        text.Append(page.Player is { } own
            ? $"Your rank: {own.Rank.ToString(CultureInfo.InvariantCulture)}  ({own.Score.ToString("N0", CultureInfo.InvariantCulture)})"
            : "You have no score here yet.");
        return text.ToString();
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
            const float width = 900f, height = 1160f;

            // The carousel: its view takes the drags, its board holds three labels one step apart.
            var view = ui.Rect(node, "Boards", centre, centre, new Vector2(0f, 40f), new Vector2(width, height));
            view.AddComponent<Image>(i => i.Color = new Color(1f, 1f, 1f, 0.04f));
            var boardNode = ui.Fill(view, "Row");
            var board = boardNode.GetComponent<RectTransform>()!;
            for (int i = 0; i < 3; i++)
            {
                var label = ui.Rect(boardNode, "Entry " + i, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(i * (width + 150f), 0f),
                    new Vector2(width - 60f, height), new Vector2(0.5f, 1f));
                label.AddComponent<TextLabel>(t =>
                {
                    t.FontSize = 52f;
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
            var top = Cover(ui, node, "Header", new Vector2(0f, 0.5f), Vector2.One, 40f + height / 2f, 0f, shade);
            ui.Label(top, "Title", "Leaderboards", 110f, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(1000f, 170f));
            var dots = ui.Label(top, "Pages", "", 44f, new Vector2(0.5f, 0f), new Vector2(0f, 45f), new Vector2(600f, 60f), color: UiFactory.Dim);
            Cover(ui, node, "Footer", Vector2.Zero, new Vector2(1f, 0.5f), 0f, 40f - height / 2f, shade);

            ui.Button(node, "Previous", "<", new Vector2(0f, 0.5f), new Vector2(70f, 40f), new Vector2(110f, 200f),
                new Color(0.85f, 0.85f, 0.95f, 1f), () => Step(carousel, -1), 80f);
            ui.Button(node, "Next", ">", new Vector2(1f, 0.5f), new Vector2(-70f, 40f), new Vector2(110f, 200f),
                new Color(0.85f, 0.85f, 0.95f, 1f), () => Step(carousel, 1), 80f);

            var note = ui.Rect(node, "Player", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(1000f, 70f));
            var player = note.AddComponent<TextLabel>(t =>
            {
                t.FontSize = 40f;
                t.Alignment = TextAlignment.MiddleCenter;
                t.Color = UiFactory.Dim;
                t.RaycastTarget = false;
            });
            ui.Label(node, "Hint", "Drag sideways, or press Left and Right, for the other difficulties.", 36f, new Vector2(0.5f, 0f), new Vector2(0f, 250f),
                new Vector2(1000f, 60f), color: UiFactory.Dim);
            ui.Button(node, "Back", "Back", new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(640f, 150f),
                ResourceLoader.Palette[2], () => screen.Close());
            screen = node.AddComponent<LeaderboardScreen>(s =>
            {
                s.billboard = carousel;
                s.playerLabel = player;
                s.playerNote = note.GetComponent<RectTransform>()!;
                s.pageLabel = dots;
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
