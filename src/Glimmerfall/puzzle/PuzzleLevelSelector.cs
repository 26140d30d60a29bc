using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Records;
using Glimmerfall.Screens;

namespace Glimmerfall.Puzzle;

/// <summary>
/// The puzzle mode's level selection: one button per level of the catalogue, the levels the profile has opened
/// unlocked each time the screen is shown, the newest of them pulsing. A chosen level starts in the puzzle game;
/// <see cref="LoadNextLevel"/> is the level-complete screen's command to go on.
/// </summary>
public sealed class PuzzleLevelSelector : LevelSelector
{
    public const int PuzzleMode = GameModes.Puzzle;
    public const string PlayScreen = "Singleplayer";
    public const string CompleteScreen = "PuzzleComplete";
    public const string SelectorScreen = "PuzzleLevelSelector";

    public PuzzleLevels levels = null!;

    /// <summary>The button that pulses now.</summary>
    public Button? lastActiveButton;

    public Color textHighlightColor = Color.White;

    public Color highlightColor = new Color32(241, 215, 123, 255);

    public static readonly Vector3 PulseScale = new(1.1f, 1.1f, 1f);

    /// <summary>Pulse rate of the newest level's button: one pulse every 2 / 0.9 seconds.</summary>
    public const float PulseSpeed = 0.9f;

    protected override void Awake()
    {
        base.Awake();
        levels = new PuzzleLevels();
        CreateLevelSelector(levels.Count());
    }

    /// <summary>Each time the screen is shown: unlock what the profile has opened and move the pulse to the newest level.</summary>
    protected override void OnEnable()
    {
        // Level 0 is always open, whatever a damaged profile says.
        long open = (long)ProfileManager.Instance.CurrLevel + 1;
        EnableLevels((int)Math.Clamp(open, 1, Math.Max(1, numberOfLevels)));

        var b = LastActiveButton;
        if (b == null || b == lastActiveButton) return;
        if (lastActiveButton != null && lastActiveButton.Node.GetComponent<BlinkButton>() is { } old)
        {
            old.Reset();
            // Switched off rather than taken off: an idle highlight does nothing to its button.
            old.Enabled = false;
        }

        var blink = b.Node.GetComponent<BlinkButton>() ?? b.Node.AddComponent<BlinkButton>();
        blink.TextHighlightColor = textHighlightColor;
        blink.HighlightColor = highlightColor;
        blink.MaxScale = PulseScale;
        blink.Speed = PulseSpeed;
        blink.Enabled = true;
        lastActiveButton = b;
    }

    /// <summary>Starts level <paramref name="idx"/> in the puzzle game.</summary>
    public override void LoadLevel(int idx)
    {
        if (levels == null || idx < 0 || idx >= levels.Count()) return;
        var manager = GameManager.Instance;
        if (manager == null) return;
        AnimationManager.Instance?.EndAndPlay(PlayScreen);
        manager.LoadGameMode(PuzzleMode);
        var level = levels.LoadLevel(idx);
        if (level != null && manager.GameScript is PuzzleGame game) game.LoadLevel(level);
    }

    /// <summary>
    /// The level-complete screen's command to go on: the level after the one just completed; the same level again
    /// when it was only solved by playback; the selection screen once every level is solved.
    /// </summary>
    public void LoadNextLevel()
    {
        var manager = GameManager.Instance;
        if (manager?.GameScript is not PuzzleGame { CurLevel: { } played }) return;
        int current = ProfileManager.Instance.CurrLevel;
        if (current < levels.Count())
        {
            // id < current: the level just played is completed in the profile, so the one after it is open.
            if (played.ID < current) LoadLevel(played.ID + 1);
            else
            {
                // Solved by playback: the same level again.
                AnimationManager.Instance?.End(CompleteScreen);
                manager.ResetGame();
            }
        }
        else
        {
            // Every level is solved: back to the selection screen.
            manager.CleanScreen();
            AnimationManager.Instance?.EndAllAndPlay(SelectorScreen);
        }
    }
}
