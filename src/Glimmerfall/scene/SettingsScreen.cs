using System.Globalization;
using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Board;
using Glimmerfall.Effects;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Online.Ads;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The settings screen "Settings" on layer 1, reached from the main menu and from the pause overlay: volume and
/// mute of the music, the effects and both, the swipe sensitivity, and "Reduce motion". Every control writes its
/// setting at once; showing the stored values writes nothing. Opened from the pause overlay, its way back (its
/// Back button and the back key alike) is the pause overlay, with the game as it was, and the banner that goes
/// with it is put away while it is up.
/// </summary>
public sealed class SettingsScreen
{
    public const string ScreenName = "Settings";

    static readonly Color Plate = new(0.85f, 0.85f, 0.95f, 1f);
    static readonly Color Ink = new(0.12f, 0.08f, 0.22f, 1f);

    bool fromPause;

    SettingsScreen() { }

    public AnimatedObject Screen { get; private set; } = null!;

    /// <summary>The main menu's button to this screen.</summary>
    public Button HomeButton { get; private set; } = null!;

    public Slider MusicVolume { get; private set; } = null!;

    public Slider EffectsVolume { get; private set; } = null!;

    public Slider AllVolume { get; private set; } = null!;

    public Toggle MusicMute { get; private set; } = null!;

    public Toggle EffectsMute { get; private set; } = null!;

    public Toggle AllMute { get; private set; } = null!;

    public Slider Sensitivity { get; private set; } = null!;

    public TextLabel SensitivityValue { get; private set; } = null!;

    public Button BackButton { get; private set; } = null!;

    /// <summary>The "Reduce motion" switch: no shake, no flashes, fewer sparks.</summary>
    public Toggle ReduceMotion { get; private set; } = null!;

    public static SettingsScreen Build(World world, UiFactory ui, MenuScreens menus, PlayEffects effects)
    {
        var s = new SettingsScreen();
        var pivot = new Vector2(0.5f, 0.5f);
        var on = world.Resources.LoadSprite(Path.Combine("ui", "sound_on.png"), pivot, 100f);
        var off = world.Resources.LoadSprite(Path.Combine("ui", "sound_off.png"), pivot, 100f);
        s.Screen = menus.AddScreen(ui, ScreenName, 1, node => s.BuildScreen(world, ui, node, on, off, effects));
        s.HomeButton = menus.AddHomeSmallButton("Settings", new Color(0.78f, 0.7f, 1f, 1f), s.OpenFromHome);
        return s;
    }

    void OpenFromHome()
    {
        fromPause = false;
        MenuScreens.LeaveFor(ScreenName);
    }

    /// <summary>From the pause overlay: the settings take its place, and its banner goes until it is back.</summary>
    public void OpenFromPause()
    {
        fromPause = true;
        AdManager.Instance?.Banner.Hide();
        AnimationManager.Instance?.EndAndPlay(ScreenName);
    }

    /// <summary>True while the screen was opened from the pause overlay, which is where it goes back to.</summary>
    public bool FromPause => fromPause;

    void Back()
    {
        if (!fromPause)
        {
            AnimationManager.Instance?.EndAndPlay("Home");
            return;
        }

        AnimationManager.Instance?.EndAndPlay("Pause");
        AdManager.Instance?.Banner.Show();
    }

    void BuildScreen(World world, UiFactory ui, Node screen, Sprite on, Sprite off, PlayEffects effects)
    {
        ui.Panel(screen, new Color(0.03f, 0.02f, 0.09f, 0.9f));
        var top = new Vector2(0.5f, 1f);
        var centre = new Vector2(0.5f, 0.5f);
        ui.Label(screen, "Title", "Settings", 130f, top, new Vector2(0f, -220f), new Vector2(1000f, 190f),
            color: new Color(1f, 0.92f, 0.98f, 1f));
        ui.Label(screen, "Sound", "Sound", 60f, centre, new Vector2(-300f, 570f), new Vector2(400f, 90f),
            TextAlignment.MiddleLeft, new Color(1f, 0.86f, 0.55f, 1f));

        (MusicVolume, MusicMute) = AudioRow(world, ui, screen, "Music", 450f, Function.BGM, on, off);
        (EffectsVolume, EffectsMute) = AudioRow(world, ui, screen, "Effects", 310f, Function.SFX, on, off);
        (AllVolume, AllMute) = AudioRow(world, ui, screen, "All sound", 170f, Function.ALL, on, off);

        ui.Label(screen, "Swipe", "Swipe", 60f, centre, new Vector2(-300f, 40f), new Vector2(400f, 90f),
            TextAlignment.MiddleLeft, new Color(1f, 0.86f, 0.55f, 1f));
        ui.Label(screen, "Sensitivity Caption", "Drag needed", 44f, centre, new Vector2(-330f, -70f),
            new Vector2(300f, 80f), TextAlignment.MiddleLeft, UiFactory.Dim);
        var range = StoredSettings.Sensitivity;
        Sensitivity = MakeSlider(world, ui, screen, "Sensitivity", new Vector2(90f, -70f), range.Min, range.Max);
        Sensitivity.Node.AddComponent<SensibilitySlider>();
        // The scene binds the slider to the board's setting, which stores it.
        Sensitivity.OnValueChanged.AddListener(Grid.SetSensibility);
        SensitivityValue = ui.Label(screen, "Sensitivity Value", "", 44f, centre, new Vector2(430f, -70f),
            new Vector2(140f, 80f), color: UiFactory.Ink);
        var slider = Sensitivity;
        var value = SensitivityValue;
        screen.AddComponent<SliderCaption>(c =>
        {
            c.slider = slider;
            c.label = value;
        });
        ui.Label(screen, "Sensitivity Hint", "Further right, a gem must be dragged further before it swaps.", 36f,
            centre, new Vector2(0f, -160f), new Vector2(940f, 100f), color: UiFactory.Dim);

        BuildMotion(ui, screen, effects);

        // Low enough to leave room for the keys' line under the Keys button.
        BackButton = ui.Button(screen, "Back", "Back", centre, new Vector2(0f, -760f), new Vector2(520f, 130f), Plate,
            Back, 58f);
        var self = this;
        screen.AddComponent<BackKeyToPause>(b => b.settings = self);
    }

    /// <summary>
    /// Over a paused game the back key is the screen's Back: the main menu's rule for an overlay would clear the
    /// game away from under the pause it was opened from.
    /// </summary>
    sealed class BackKeyToPause : Component
    {
        public SettingsScreen? settings;
        Modes.GameManager? manager;

        protected override void OnEnable()
        {
            manager = Modes.GameManager.Instance;
            manager?.BackKeyHandlers.Add(TakeBackKey);
        }

        protected override void OnDisable() => manager?.BackKeyHandlers.Remove(TakeBackKey);

        bool TakeBackKey()
        {
            // Only while this screen is the one in front, not while it fades out under the next.
            if (settings is not { fromPause: true } s || AnimationManager.Instance?.LastPlayed != s.Screen) return false;
            s.Back();
            return true;
        }
    }

    /// <summary>The "Reduce motion" row: its caption, its switch, and what it does.</summary>
    void BuildMotion(UiFactory ui, Node screen, PlayEffects effects)
    {
        var centre = new Vector2(0.5f, 0.5f);
        ui.Label(screen, "Motion Caption", "Reduce motion", 44f, centre, new Vector2(-250f, -270f), new Vector2(460f, 80f),
            TextAlignment.MiddleLeft, UiFactory.Dim);
        var node = ui.Rect(screen, "Reduce Motion", centre, centre, new Vector2(330f, -270f), new Vector2(240f, 100f));
        var plate = node.AddComponent<Image>(i =>
        {
            i.Sprite = ui.ButtonSprite;
            i.Color = MotionToggle.OffColour;
        });
        ReduceMotion = node.AddComponent<Toggle>();
        var state = ui.Label(node, "State", "Off", 48f, centre, Vector2.Zero, new Vector2(220f, 90f), color: Ink);
        node.AddComponent<MotionToggle>(m =>
        {
            m.effects = effects;
            m.state = state;
            m.plate = plate;
        });
        ui.Label(screen, "Motion Hint", "No shaking, no flashes, fewer sparks.", 36f, centre, new Vector2(0f, -345f),
            new Vector2(940f, 60f), color: UiFactory.Dim);
    }

    (Slider Volume, Toggle Mute) AudioRow(World world, UiFactory ui, Node screen, string caption, float y, Function function,
        Sprite on, Sprite off)
    {
        var centre = new Vector2(0.5f, 0.5f);
        ui.Label(screen, caption + " Caption", caption, 44f, centre, new Vector2(-330f, y), new Vector2(300f, 80f),
            TextAlignment.MiddleLeft, UiFactory.Dim);
        var volume = MakeSlider(world, ui, screen, caption + " Volume", new Vector2(60f, y), 0f, 1f);
        volume.Node.AddComponent<VolumeController>(v => v.function = function);

        var plate = ui.Rect(screen, caption + " Mute Plate", centre, centre, new Vector2(420f, y), new Vector2(120f, 120f));
        plate.AddComponent<Image>(i =>
        {
            i.Sprite = ui.ButtonSprite;
            i.Color = Plate;
            i.RaycastTarget = false;
        });
        var icon = ui.Rect(screen, caption + " Mute", centre, centre, new Vector2(420f, y), new Vector2(120f, 120f));
        icon.AddComponent<Image>(i =>
        {
            i.Sprite = on;
            i.Color = Ink;
            i.PreserveAspect = true;
        });
        var toggle = icon.AddComponent<Toggle>();
        icon.AddComponent<MuteController>(m =>
        {
            m.function = function;
            m.enabledSprite = on;
            m.disabledSprite = off;
        });
        return (volume, toggle);
    }

    /// <summary>A slider: a track, its fill up to the value and a handle, all inside a rectangle of 520 x 90.</summary>
    static Slider MakeSlider(World world, UiFactory ui, Node parent, string name, Vector2 at, float min, float max)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var node = ui.Rect(parent, name, centre, centre, at, new Vector2(520f, 90f));
        // The whole rectangle takes the pointer; the track is drawn thinner inside it.
        node.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0f));
        var track = ui.Rect(node, "Track", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(-40f, 22f));
        track.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.25f, 0.22f, 0.42f, 1f);
            i.RaycastTarget = false;
        });
        var fill = ui.Rect(track, "Fill", Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        fill.AddComponent<Image>(i =>
        {
            i.Color = new Color(1f, 0.82f, 0.45f, 1f);
            i.RaycastTarget = false;
        });
        // The handle slides along an area as wide as the track, so it stays under the finger.
        var area = ui.Rect(node, "Handle Area", new Vector2(0f, 0f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(-40f, 0f));
        var handle = ui.Rect(area, "Handle", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(56f, 80f));
        var knob = handle.AddComponent<Image>(i =>
        {
            i.Sprite = ui.ButtonSprite;
            i.Color = UiFactory.Ink;
            i.RaycastTarget = false;
        });
        var fillRect = fill.GetComponent<RectTransform>();
        var handleRect = handle.GetComponent<RectTransform>();
        return node.AddComponent<Slider>(s =>
        {
            s.MinValue = min;
            s.MaxValue = max;
            s.FillRect = fillRect;
            s.HandleRect = handleRect;
            s.TargetGraphic = knob;
        });
    }

    /// <summary>Shows a slider's value beside it, read each frame; it writes nothing.</summary>
    sealed class SliderCaption : Component
    {
        public Slider? slider;
        public TextLabel? label;
        float shown = float.NaN;

        protected override void LateUpdate()
        {
            if (slider == null || label == null || slider.Value.Equals(shown)) return;
            shown = slider.Value;
            label.Text = shown.ToString("0.0", CultureInfo.InvariantCulture) + "x";
        }
    }
}
