using System.Globalization;
using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Records;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The endless difficulties' selection "LevelSelector" on layer 0, reached from the main menu's "Endless": a
/// button for each difficulty with its records below it. Hard, God and Devs each sit under a lock that opens once
/// the difficulty below has reached its threshold; pressing a lock opens the offer "PopUp", one game at the locked
/// difficulty for a rewarded advert.
/// </summary>
public sealed class EndlessScreens
{
    public const string ScreenName = PopUpPanel.SelectorScreen;
    public const string OfferScreen = PopUpPanel.Screen;

    /// <summary>The endless difficulties, by mode number.</summary>
    public static readonly (int Mode, string Caption)[] Difficulties =
    {
        (1, "Normal"), (2, "Hard"), (3, "God"), (4, "Devs"),
    };

    /// <summary>
    /// The locks over Hard, God and Devs: the best score at the difficulty below that opens each. A good player
    /// scores these in a few minutes of play; the faster stacks ask a little more.
    /// </summary>
    public static readonly (Difficult Base, int Score)[] Locks =
    {
        (Difficult.normal, 500), (Difficult.hard, 800), (Difficult.god, 1200),
    };

    static readonly Color LockTint = new(0.16f, 0.13f, 0.3f, 1f);

    EndlessScreens() { }

    public AnimatedObject Screen { get; private set; } = null!;

    public AnimatedObject Offer { get; private set; } = null!;

    /// <summary>The difficulty buttons, in the order of <see cref="Difficulties"/>.</summary>
    public Button[] ModeButtons { get; private set; } = Array.Empty<Button>();

    public TextLabel[] BestLabels { get; private set; } = Array.Empty<TextLabel>();

    /// <summary>The slots the locks sit on, in the order of <see cref="Locks"/>.</summary>
    public Node[] LockSlots { get; private set; } = Array.Empty<Node>();

    public PopUpPanel OfferPanel { get; private set; } = null!;

    public Button YesButton { get; private set; } = null!;

    public Button NoButton { get; private set; } = null!;

    public Button BackButton { get; private set; } = null!;

    OfferOnEntry offerAgain = null!;

    /// <summary>
    /// Opens the offer of a locked difficulty (by mode number) once the selection, shown or on its way, has come
    /// in: the way "Play again" takes after the one game an advert paid for.
    /// </summary>
    public void OfferOnceShown(int mode) => offerAgain.mode = mode;

    public static EndlessScreens Build(World world, UiFactory ui, MenuScreens menus)
    {
        var s = new EndlessScreens();
        var lockPicture = world.Resources.LoadSprite(Path.Combine("ui", "lock.png"), new Vector2(0.5f, 0.5f), 100f);
        s.Offer = menus.AddScreen(ui, OfferScreen, 0, node => s.BuildOffer(ui, node, menus.Message));
        s.Offer.onBeginEvent.AddListener(s.ShowOffer);
        s.Screen = menus.AddScreen(ui, ScreenName, 0, node => s.BuildSelector(ui, node, lockPicture));
        s.Screen.onBeginEvent.AddListener(s.ShowBests);
        return s;
    }

    void BuildSelector(UiFactory ui, Node screen, Sprite padlock)
    {
        var offerPanel = OfferPanel;
        offerAgain = screen.AddComponent<OfferOnEntry>(o => o.panel = offerPanel);
        ui.Panel(screen, new Color(0.03f, 0.02f, 0.09f, 0.6f));
        var top = new Vector2(0.5f, 1f);
        var centre = new Vector2(0.5f, 0.5f);
        ui.Label(screen, "Title", "Endless", 130f, top, new Vector2(0f, -250f), new Vector2(1000f, 190f),
            color: new Color(1f, 0.92f, 0.98f, 1f));
        ui.Label(screen, "Subtitle", "Choose how fast the stack rises.", 46f, top, new Vector2(0f, -370f),
            new Vector2(1000f, 80f), color: UiFactory.Dim);

        var tints = new[]
        {
            (Color)ResourceLoader.Palette[1], (Color)ResourceLoader.Palette[2], (Color)ResourceLoader.Palette[3],
            (Color)ResourceLoader.Palette[0],
        };
        ModeButtons = new Button[Difficulties.Length];
        BestLabels = new TextLabel[Difficulties.Length];
        LockSlots = new Node[Locks.Length];
        for (int i = 0; i < Difficulties.Length; i++)
        {
            var (mode, caption) = Difficulties[i];
            // Each difficulty has a slot: its button and its records, which a lock covers whole.
            var slot = ui.Rect(screen, caption + " Slot", centre, centre, new Vector2(0f, 330f - i * 235f), new Vector2(760f, 215f));
            ModeButtons[i] = ui.Button(slot, caption, caption, top, new Vector2(0f, -75f), new Vector2(720f, 140f), tints[i],
                () => StartEndless(mode), 66f);
            BestLabels[i] = ui.Label(slot, caption + " Best", "", 32f, new Vector2(0.5f, 0f), new Vector2(0f, 22f),
                new Vector2(740f, 46f), color: UiFactory.Dim);
            if (i == 0) continue;
            var (level, score) = Locks[i - 1];
            var offer = OfferPanel;
            LockSlots[i - 1] = slot;
            var overlay = LockOverlay(ui, padlock, caption, tints[i]);
            slot.AddComponent<Locker>(l =>
            {
                l.image = overlay;
                l.score = score;
                l.baseDifficult = level;
                l.popup = offer;
            });
        }

        BackButton = ui.Button(screen, "Back", "Back", centre, new Vector2(0f, -700f), new Vector2(520f, 130f),
            new Color(0.85f, 0.85f, 0.95f, 1f), static () => AnimationManager.Instance?.EndAndPlay("Home"), 58f);
    }

    /// <summary>
    /// The lock over one difficulty: a dark plate over its slot with a padlock over the difficulty's name (in its
    /// colour) and the progress (the plate's first label) beside them, so that each lock says what it keeps.
    /// </summary>
    static NodeTemplate LockOverlay(UiFactory ui, Sprite padlock, string caption, Color tint) => new("Lock", node =>
    {
        node.AddComponent<RectTransform>();
        node.AddComponent<Image>(i =>
        {
            i.Sprite = ui.ButtonSprite;
            i.Color = LockTint;
        });
        var progress = ui.Rect(node, "Progress", new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(80f, 22f), new Vector2(-240f, -60f));
        progress.AddComponent<TextLabel>(t =>
        {
            t.FontSize = 44f;
            t.Alignment = TextAlignment.MiddleCenter;
            t.Color = UiFactory.Ink;
            t.RaycastTarget = false;
        });
        var icon = ui.Rect(node, "Padlock", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(110f, 30f), new Vector2(100f, 100f));
        icon.AddComponent<Image>(i =>
        {
            i.Sprite = padlock;
            i.Color = new Color(1f, 0.85f, 0.5f, 1f);
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        var hint = ui.Label(node, "Hint", "Locked. Click to play once", 30f, new Vector2(0.5f, 0f), new Vector2(80f, 26f),
            new Vector2(520f, 44f), color: UiFactory.Dim);
        hint.Node.AddComponent<PointerWord>(w =>
        {
            w.label = hint;
            w.format = "Locked. {0} to play once";
        });
        ui.Label(node, "Name", caption, 44f, new Vector2(0f, 0.5f), new Vector2(110f, -58f), new Vector2(200f, 60f),
            color: tint);
    });

    void BuildOffer(UiFactory ui, Node screen, PopUp message)
    {
        ui.Panel(screen, UiFactory.Shade);
        var centre = new Vector2(0.5f, 0.5f);
        var card = ui.Rect(screen, "Card", centre, centre, new Vector2(0f, 60f), new Vector2(940f, 820f));
        ui.Panel(card, new Color(0.18f, 0.15f, 0.34f, 0.98f));
        // The first label under the panel: the offer's text.
        ui.Label(card, "Text", "", 56f, centre, new Vector2(0f, 190f), new Vector2(840f, 320f));
        OfferPanel = card.AddComponent<PopUpPanel>(p => p.message = message);
        var panel = OfferPanel;
        YesButton = ui.Button(card, "Yes", "Watch the advert", centre, new Vector2(0f, -110f), new Vector2(720f, 140f),
            ResourceLoader.Palette[2], panel.Yes, 56f);
        NoButton = ui.Button(card, "No", "Not now", centre, new Vector2(0f, -280f), new Vector2(720f, 140f),
            new Color(0.85f, 0.85f, 0.95f, 1f), panel.No, 56f);
    }

    void ShowOffer()
    {
        string name = CaptionOf(OfferPanel.level);
        OfferPanel.SetText($"{name} is locked.\nWatch an advert to play one game at {name}.");
    }

    static string CaptionOf(int mode)
    {
        foreach (var (m, caption) in Difficulties)
            if (m == mode)
                return caption;
        return ((Difficult)mode).ToString();
    }

    void ShowBests()
    {
        var profile = ProfileManager.Instance;
        for (int i = 0; i < Difficulties.Length; i++)
        {
            var level = (Difficult)Difficulties[i].Mode;
            int best = profile.GetScore(level);
            // A game that scored nothing still counts: its play time is a record too.
            BestLabels[i].Text = best > 0 || profile.GetTime(level) > 0f
                ? $"Best {best.ToString(Game.ScoreFormat)}  {Combo.RecordText(profile.GetCombo(level))}  {Scoreboard.ToTimeStr(profile.GetTime(level))}"
                : "No record yet";
        }
    }

    static void StartEndless(int mode)
    {
        GameManager.Instance?.LoadGameMode(mode);
        AnimationManager.Instance?.EndAndPlay("Singleplayer");
    }

    /// <summary>On the selection's screen: opens an offer asked for on the way there, once the screen has come in.</summary>
    sealed class OfferOnEntry : Component
    {
        public PopUpPanel? panel;

        /// <summary>The mode to offer; 0 for none.</summary>
        public int mode;

        protected override void OnEnable()
        {
            if (mode > 0) StartRoutine(Offer());
        }

        // Left before it came in: the offer is not kept for a later visit.
        protected override void OnDisable() => mode = 0;

        System.Collections.IEnumerator Offer()
        {
            yield return new WaitForSeconds(MenuScreens.EntrySeconds);
            int offered = mode;
            mode = 0;
            if (offered > 0) panel?.Open(offered);
        }
    }

    /// <summary>The lock over a difficulty (by mode number) while it is locked; null once it is open.</summary>
    public Locker? LockOf(int mode) =>
        mode >= 2 && mode - 2 < LockSlots.Length && LockSlots[mode - 2].GetComponent<Locker>() is { IsLocked: true } l ? l : null;
}
