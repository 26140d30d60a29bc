using System.Globalization;
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Puzzle;
using Glimmerfall.Records;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The puzzle levels' selection screen "PuzzleLevelSelector" on layer 0, reached from the main menu's "Puzzles"
/// button: a title with the player's progress, pages of fifteen level buttons (locked ones dimmed, the newest
/// open one pulsing), page arrows with the page number between them, and a way back to "Home". It also gives the
/// level-complete screen its next-level command, and sends the puzzle overlays' menu buttons back here.
/// </summary>
public sealed class LevelSelectScreens
{
    public const string ScreenName = PuzzleLevelSelector.SelectorScreen;

    /// <summary>The area the pages fill, in canvas units.</summary>
    public static readonly Vector2 GridSize = new(900f, 1060f);

    public static readonly Vector2 ButtonSpacing = new(40f, 40f);

    static readonly Color ButtonTint = new(0.86f, 0.83f, 1f, 1f);
    static readonly Color LockedTint = new(0.5f, 0.48f, 0.62f, 1f);
    /// <summary>The level buttons' caption colour, kept through the newest level's pulse so it stays readable.</summary>
    public static readonly Color CaptionInk = new(0.12f, 0.08f, 0.22f, 1f);
    static readonly Color ArrowTint = new(0.85f, 0.85f, 0.95f, 1f);

    /// <summary>How much of a locked button shows through.</summary>
    const float LockedAlpha = 0.55f;

    LevelSelectScreens() { }

    public PuzzleLevelSelector Selector { get; private set; } = null!;

    public AnimatedObject Screen { get; private set; } = null!;

    /// <summary>The main menu's button to this screen.</summary>
    public Button PuzzlesButton { get; private set; } = null!;

    public Button PrevButton { get; private set; } = null!;

    public Button NextButton { get; private set; } = null!;

    public Button BackButton { get; private set; } = null!;

    public TextLabel PageLabel { get; private set; } = null!;

    public TextLabel ProgressLabel { get; private set; } = null!;

    /// <summary>Builds the screen and its main-menu button; called by the menus after the puzzle's own screens.</summary>
    public static LevelSelectScreens Build(UiFactory ui, MenuScreens menus)
    {
        var s = new LevelSelectScreens();
        s.Screen = menus.AddScreen(ui, ScreenName, 0, node => s.BuildScreen(ui, node));
        s.Screen.onBeginEvent.AddListener(s.ShowProgress);
        s.PuzzlesButton = menus.AddHomeButton("Puzzles", new Color(0.62f, 0.9f, 0.78f, 1f),
            () => AnimationManager.Instance?.EndAndPlay(ScreenName));

        var selector = s.Selector;
        menus.Puzzle.NextLevelButton.OnClick.AddListener(selector.LoadNextLevel);
        menus.Puzzle.MenuScreen = ScreenName;
        return s;
    }

    void BuildScreen(UiFactory ui, Node screen)
    {
        ui.Panel(screen, new Color(0.03f, 0.02f, 0.09f, 0.6f));
        var top = new Vector2(0.5f, 1f);
        var centre = new Vector2(0.5f, 0.5f);
        ui.Label(screen, "Title", "Puzzles", 130f, top, new Vector2(0f, -230f), new Vector2(1000f, 190f),
            color: new Color(1f, 0.92f, 0.98f, 1f));
        ProgressLabel = ui.Label(screen, "Progress", "", 48f, top, new Vector2(0f, -350f), new Vector2(1000f, 80f),
            color: UiFactory.Dim);

        PrevButton = ui.Button(screen, "Prev", "<", centre, new Vector2(-330f, -640f), new Vector2(200f, 140f),
            ArrowTint, static () => { }, 80f);
        NextButton = ui.Button(screen, "Next", ">", centre, new Vector2(330f, -640f), new Vector2(200f, 140f),
            ArrowTint, static () => { }, 80f);
        PageLabel = ui.Label(screen, "Page", "", 52f, centre, new Vector2(0f, -640f), new Vector2(400f, 100f),
            color: UiFactory.Dim);
        BackButton = ui.Button(screen, "Back", "Back", centre, new Vector2(0f, -810f), new Vector2(520f, 130f),
            ArrowTint, static () => AnimationManager.Instance?.EndAndPlay("Home"), 58f);

        var levels = ui.Rect(screen, "Levels", centre, centre, Vector2.Zero, GridSize);
        var notice = screen.AddComponent<LockNotice>(n => n.label = ProgressLabel);
        notice.restore = ShowProgress;
        var template = LevelButton(ui, notice);
        var prev = PrevButton;
        var next = NextButton;
        Selector = levels.AddComponent<PuzzleLevelSelector>(l =>
        {
            l.buttonTemplate = template;
            l.spacing = ButtonSpacing;
            l.anchor = TextAlignment.UpperLeft;
            l.prev = prev;
            l.next = next;
            // Dark on the gold of the pulse, as on the plain plate: the caption reads at every moment of it.
            l.textHighlightColor = CaptionInk;
        });
        notice.selector = Selector;

        // Beside the pages, not under the selector's node, which holds only its pages.
        var selector = Selector;
        var label = PageLabel;
        screen.AddComponent<PageCaption>(p =>
        {
            p.selector = selector;
            p.label = label;
        });
    }

    /// <summary>One level button: a tinted plate with its caption, dimmed while it is locked, saying so when clicked.</summary>
    static NodeTemplate LevelButton(UiFactory ui, LockNotice notice) => new("Level", node =>
    {
        node.AddComponent<RectTransform>();
        node.AddComponent<Image>(i =>
        {
            i.Sprite = ui.ButtonSprite;
            i.Color = ButtonTint;
        });
        node.AddComponent<CanvasGroup>();
        var button = node.AddComponent<Button>(b => b.DisabledColor = LockedTint);
        node.AddComponent<ButtonEvent>();
        var caption = ui.Rect(node, "Caption", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        caption.AddComponent<TextLabel>(t =>
        {
            t.FontSize = 64f;
            t.Alignment = TextAlignment.MiddleCenter;
            t.Color = CaptionInk;
            t.Wrap = false;
            t.RaycastTarget = false;
        });
        node.AddComponent<LockShade>(l => l.button = button);
        node.AddComponent<LockedClick>(l =>
        {
            l.button = button;
            l.notice = notice;
        });
    });

    void ShowProgress()
    {
        int count = Selector.numberOfLevels;
        int solved = Math.Clamp(ProfileManager.Instance.CurrLevel, 0, count);
        ProgressLabel.Text = solved >= count && count > 0
            ? "Every level solved!"
            : $"{solved.ToString(CultureInfo.InvariantCulture)} of {count.ToString(CultureInfo.InvariantCulture)} solved";
    }

    /// <summary>Fades a level button while it is locked; the group's alpha leaves its colours to the pulse.</summary>
    sealed class LockShade : Component
    {
        public Button? button;
        CanvasGroup? group;

        protected override void Awake() => group = Node.GetComponent<CanvasGroup>();

        protected override void LateUpdate()
        {
            if (button != null && group != null) group.Alpha = button.Interactable ? 1f : LockedAlpha;
        }
    }

    /// <summary>A click on a locked level: the button shakes and the screen says which level opens it.</summary>
    sealed class LockedClick : Component, IPointerClickHandler
    {
        public Button? button;
        public LockNotice? notice;
        float shake;
        Vector3 rest;

        public void OnPointerClick(PointerEventData eventData)
        {
            if (button == null || button.Interactable || notice == null) return;
            notice.Show(button);
            if (shake <= 0f) rest = Node.LocalPosition;
            shake = ShakeSeconds;
        }

        protected override void Update()
        {
            if (shake <= 0f) return;
            shake -= Time.UnscaledDeltaTime;
            float offset = shake > 0f ? MathF.Sin(shake * 60f) * 12f * (shake / ShakeSeconds) : 0f;
            Node.LocalPosition = rest + new Vector3(offset, 0f, 0f);
        }

        protected override void OnDisable()
        {
            if (shake > 0f) Node.LocalPosition = rest;
            shake = 0f;
        }
    }

    const float ShakeSeconds = 0.35f;

    /// <summary>Seconds the locked notice stays in place of the progress line.</summary>
    public const float NoticeSeconds = 2.5f;

    /// <summary>Says in the progress line which level a locked one waits for, then gives the line back.</summary>
    sealed class LockNotice : Component
    {
        public TextLabel? label;
        public PuzzleLevelSelector? selector;
        public Action? restore;
        float left;

        public void Show(Button locked)
        {
            if (label == null || selector == null) return;
            int level = Array.IndexOf(selector.buttons, locked) + 1;
            int open = Math.Max(1, selector.enabledLevels);
            label.Text = level > 0
                ? $"Level {level.ToString(CultureInfo.InvariantCulture)} is locked: solve level {open.ToString(CultureInfo.InvariantCulture)} first"
                : "This level is locked";
            label.Color = LockedInk;
            left = NoticeSeconds;
        }

        protected override void Update()
        {
            if (left <= 0f) return;
            left -= Time.UnscaledDeltaTime;
            if (left <= 0f) Restore();
        }

        protected override void OnDisable()
        {
            if (left > 0f) Restore();
            left = 0f;
        }

        void Restore()
        {
            if (label != null) label.Color = UiFactory.Dim;
            restore?.Invoke();
        }
    }

    static readonly Color LockedInk = new(1f, 0.78f, 0.55f, 1f);

    /// <summary>Shows which page of how many is open.</summary>
    sealed class PageCaption : Component
    {
        public LevelSelector? selector;
        public TextLabel? label;
        int shownPage = -1;
        int shownCount = -1;

        protected override void LateUpdate()
        {
            if (selector == null || label == null) return;
            int page = selector.currentPage, count = selector.PageCount;
            if (page == shownPage && count == shownCount) return;
            shownPage = page;
            shownCount = count;
            label.Text = count > 0
                ? $"{(page + 1).ToString(CultureInfo.InvariantCulture)} / {count.ToString(CultureInfo.InvariantCulture)}"
                : "";
        }
    }
}
