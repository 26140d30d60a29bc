using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The key settings, "Keys" on layer 1, reached from the settings screen: for each of the game's keys that the
/// player may bind, the keyboard keys and pad buttons bound to it, player 1's and player 2's side by side, then
/// undo and the menus' press and back. Choosing one waits for the next key or pad button, which takes its place
/// (a keyboard key the keyboard's, a pad button that pad's); Escape leaves it as it was. "Defaults" puts every key
/// back, and turns into "Undo", which brings the player's own keys back, until a key is changed or the screen is
/// left. The bindings are kept at once. Back, and the back key, return to the settings.
/// </summary>
public sealed class KeysScreen
{
    public const string ScreenName = "Keys";

    public const string WaitingText = "Press a key or a pad button for {0}. Escape leaves it as it was.";
    public const string IdleText = "Choose a key to change it.";
    public const string RefusedText = "{0} is the last key for {1} in the menus, so it stays there.";
    public const string DefaultsText = "Every key is back to its default. Undo puts your own keys back.";
    public const string UndoneText = "Your own keys are back.";

    static readonly Color Plate = new(0.85f, 0.85f, 0.95f, 1f);

    /// <summary>The rows: a caption, player 1's key and player 2's (or none).</summary>
    static readonly (string Caption, Key One, Key? Two)[] Rows =
    {
        ("Left", Key.Left, Key.Left2), ("Right", Key.Right, Key.Right2), ("Up", Key.Up, Key.Up2),
        ("Down", Key.Down, Key.Down2), ("Swap", Key.Swap, Key.Swap2), ("Push up", Key.Raise, Key.Raise2),
        ("Undo", Key.Undo, null), ("Press", Key.Enter, null), ("Back", Key.Back, null),
    };

    readonly List<(Key Key, Button Button, TextLabel Label)> bindings = new();

    KeysScreen() { }

    public Button OpenButton { get; private set; } = null!;

    public Button DefaultsButton { get; private set; } = null!;

    public Button BackButton { get; private set; } = null!;

    public TextLabel Status { get; private set; } = null!;

    /// <summary>The control that shows, and changes, a key's bindings.</summary>
    public Button ButtonOf(Key key) => bindings.First(b => b.Key == key).Button;

    public TextLabel LabelOf(Key key) => bindings.First(b => b.Key == key).Label;

    /// <summary>Builds the screen, and its button on the settings screen; called while the menus are built.</summary>
    public static KeysScreen Build(World world, UiFactory ui, MenuScreens menus, Node settingsScreen)
    {
        var s = new KeysScreen();
        menus.AddScreen(ui, ScreenName, 1, node => s.BuildScreen(world, ui, node));
        s.OpenButton = ui.Button(settingsScreen, "Keys", "Keys", new Vector2(0.5f, 0.5f), new Vector2(0f, -470f),
            new Vector2(520f, 120f), new Color(1f, 0.86f, 0.55f, 1f), () => AnimationManager.Instance?.EndAndPlay(ScreenName), 54f);
        // The settings screen itself says what the keys are now; the Keys screen shows them all and changes them.
        var summary = ui.Label(settingsScreen, "Keys Summary", "", 34f, new Vector2(0.5f, 0.5f), new Vector2(0f, -605f),
            new Vector2(980f, 130f), color: UiFactory.Dim);
        settingsScreen.AddComponent<SummaryShown>(c => c.label = summary);
        s.Summary = summary;
        return s;
    }

    /// <summary>The line under the settings screen's Keys button: the keys each move is bound to now.</summary>
    public TextLabel Summary { get; private set; } = null!;

    /// <summary>
    /// Player 1's keys, then player 2's, each set on its own (first keyboard key, or pad button, of moving, swapping
    /// and pushing up); alone, a player has both.
    /// </summary>
    public static string SummaryOf(KeyBindings bindings)
    {
        string First(Key key) => bindings.ControlsOf(key) is { Count: > 0 } c ? KeyBindings.Describe(c[0]) : "none";
        string moves = First(Key.Up) == "Up" && First(Key.Left) == "Left" && First(Key.Down) == "Down" && First(Key.Right) == "Right"
            ? "the arrows"
            : $"{First(Key.Left)} {First(Key.Right)} {First(Key.Up)} {First(Key.Down)}";
        string others = $"{First(Key.Up2)} {First(Key.Left2)} {First(Key.Down2)} {First(Key.Right2)}";
        return $"Player 1: {moves} move the cursor, {First(Key.Swap)} swaps, {First(Key.Raise)} pushes the stack up. " +
               $"Player 2: {others}, {First(Key.Swap2)} and {First(Key.Raise2)}. Playing alone, you have both.";
    }

    /// <summary>Writes the summary each time the settings screen comes in, so it follows the bindings.</summary>
    sealed class SummaryShown : Component
    {
        public TextLabel? label;

        protected override void OnEnable()
        {
            if (label != null) label.Text = SummaryOf(World.Bindings);
        }
    }

    void BuildScreen(World world, UiFactory ui, Node screen)
    {
        ui.Panel(screen, new Color(0.03f, 0.02f, 0.09f, 0.92f));
        var centre = new Vector2(0.5f, 0.5f);
        ui.Label(screen, "Title", "Keys", 120f, centre, new Vector2(0f, 790f), new Vector2(1000f, 170f),
            color: new Color(1f, 0.92f, 0.98f, 1f));
        var heading = new Color(1f, 0.86f, 0.55f, 1f);
        ui.Label(screen, "Player 1", "Player 1", 44f, centre, new Vector2(-95f, 650f), new Vector2(380f, 70f), color: heading);
        ui.Label(screen, "Player 2", "Player 2", 44f, centre, new Vector2(300f, 650f), new Vector2(380f, 70f), color: heading);
        for (int k = 0; k < Rows.Length; k++)
        {
            var (caption, one, two) = Rows[k];
            float y = 545f - k * 105f;
            ui.Label(screen, caption, caption, 42f, centre, new Vector2(-405f, y), new Vector2(230f, 90f),
                TextAlignment.MiddleLeft, UiFactory.Dim);
            // Wide enough for two keys of long names ("Right Shift / Right Ctrl") with room at their ends.
            Binding(ui, screen, one, new Vector2(two == null ? 102.5f : -95f, y), two == null ? 775f : 380f);
            if (two is { } second) Binding(ui, screen, second, new Vector2(300f, y), 380f);
        }

        Status = ui.Label(screen, "Status", IdleText, 40f, centre, new Vector2(0f, -430f), new Vector2(980f, 110f),
            color: UiFactory.Dim);
        DefaultsButton = ui.Button(screen, "Defaults", "Defaults", centre, new Vector2(-250f, -600f), new Vector2(440f, 130f),
            Plate, () => { }, 54f);
        BackButton = ui.Button(screen, "Back", "Back", centre, new Vector2(250f, -600f), new Vector2(440f, 130f), Plate,
            () => AnimationManager.Instance?.EndAndPlay(SettingsScreen.ScreenName), 54f);
        var self = this;
        screen.AddComponent<Listener>(l => l.screen = self);
    }

    void Binding(UiFactory ui, Node screen, Key key, Vector2 at, float width)
    {
        var button = ui.Button(screen, key + " Binding", "", new Vector2(0.5f, 0.5f), at, new Vector2(width, 96f), Plate, () => { }, 30f);
        var label = button.Node.GetComponentInChildren<TextLabel>(true)!;
        bindings.Add((key, button, label));
    }

    /// <summary>Shows the bindings, waits for a key when one is chosen, and binds it.</summary>
    sealed class Listener : Component
    {
        public KeysScreen? screen;
        Key? waiting;
        int from;
        int tookKeyAt = -1;
        // The bindings as they were kept before "Defaults", while its undo is offered.
        string? beforeDefaults;
        GameManager? manager;
        MenuFocus? focus;

        protected override void Awake()
        {
            if (screen == null) return;
            foreach (var (key, button, _) in screen.bindings)
            {
                var k = key;
                button.OnClick.AddListener(() => Wait(k));
            }

            screen.DefaultsButton.OnClick.AddListener(DefaultsOrUndo);
        }

        /// <summary>Every key to its default, with the way back; or, pressed again as "Undo", the player's own keys back.</summary>
        void DefaultsOrUndo()
        {
            if (screen == null) return;
            var bindings = World.Bindings;
            if (beforeDefaults is { } own)
            {
                bindings.Restore(own);
                ForgetUndo();
                screen.Status.Text = UndoneText;
            }
            else
            {
                beforeDefaults = bindings.Stored;
                bindings.ResetToDefaults();
                DefaultsCaption(screen).Text = "Undo";
                screen.Status.Text = DefaultsText;
            }

            Refresh();
        }

        /// <summary>The undo of "Defaults" is over: the button is "Defaults" again.</summary>
        void ForgetUndo()
        {
            beforeDefaults = null;
            if (screen != null) DefaultsCaption(screen).Text = "Defaults";
        }

        static TextLabel DefaultsCaption(KeysScreen screen) =>
            screen.DefaultsButton.Node.GetComponentInChildren<TextLabel>(includeInactive: true)!;

        protected override void OnEnable()
        {
            Cancel();
            Refresh();
            manager = GameManager.Instance;
            manager?.BackKeyHandlers.Add(TakeBackKey);
        }

        protected override void OnDisable()
        {
            Cancel();
            ForgetUndo();
            manager?.BackKeyHandlers.Remove(TakeBackKey);
        }

        protected override void Update()
        {
            if (waiting is not { } key || Time.FrameCount <= from) return;
            var pressed = World.Input.ControlsPressed;
            for (int i = 0; i < pressed.Count; i++)
            {
                string control = pressed[i];
                // Escape leaves the binding as it was; a key the bindings cannot name is passed over.
                if (control == "Key.Escape")
                {
                    tookKeyAt = Time.FrameCount;
                    Cancel();
                    return;
                }

                if (!KeyBindings.IsControl(control)) continue;
                tookKeyAt = Time.FrameCount;
                bool bound = World.Bindings.Bind(key, control);
                if (bound) ForgetUndo();
                Cancel();
                Refresh();
                if (!bound && screen != null) screen.Status.Text = Refused(control, key);
                return;
            }
        }

        void Wait(Key key)
        {
            if (screen == null) return;
            waiting = key;
            // From the next frame: the press that chose the key is not the key chosen.
            from = Time.FrameCount;
            focus ??= World.Find<MenuFocus>();
            if (focus != null) focus.Enabled = false;
            string caption = Caption(key);
            screen.Status.Text = string.Format(WaitingText, caption);
        }

        /// <summary>Why a key was not bound: it is the last keyboard key of one of the menus' actions.</summary>
        string Refused(string control, Key wanted)
        {
            foreach (var action in KeyBindings.MenuActions)
                if (action != wanted && World.Bindings.ControlsOf(action).Contains(control))
                    return string.Format(RefusedText, KeyBindings.Describe(control), Caption(action));
            return IdleText;
        }

        void Cancel()
        {
            waiting = null;
            if (focus != null) focus.Enabled = true;
            if (screen != null) screen.Status.Text = IdleText;
        }

        /// <summary>
        /// While a key is awaited, the back key is the Escape that cancels it; otherwise it leaves for the settings,
        /// as the screen's Back does.
        /// </summary>
        bool TakeBackKey()
        {
            if (waiting != null || tookKeyAt == Time.FrameCount) return true;
            AnimationManager.Instance?.EndAndPlay(SettingsScreen.ScreenName);
            return true;
        }

        void Refresh()
        {
            if (screen == null) return;
            foreach (var (key, _, label) in screen.bindings)
            {
                label.Text = Shown(World.Bindings.ControlsOf(key));
            }
        }

        /// <summary>The keyboard's keys on one line and the pads' buttons on the next, two of each at most.</summary>
        static string Shown(IReadOnlyList<string> controls)
        {
            if (controls.Count == 0) return "none";
            var keys = controls.Where(c => c.StartsWith("Key.", StringComparison.Ordinal)).Take(2).Select(KeyBindings.Describe);
            var pads = controls.Where(c => !c.StartsWith("Key.", StringComparison.Ordinal)).Take(2).Select(KeyBindings.Describe);
            string line1 = string.Join(" / ", keys), line2 = string.Join(" / ", pads);
            return line1.Length == 0 ? line2 : line2.Length == 0 ? line1 : line1 + "\n" + line2;
        }

        static string Caption(Key key)
        {
            foreach (var (caption, one, two) in Rows)
            {
                if (key == one) return two == null ? caption : caption + " (player 1)";
                if (key == two) return caption + " (player 2)";
            }

            return key.ToString();
        }
    }
}
