using System.Collections;
using Glimmerfall.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Modes;

/// <summary>
/// The countdown every game shows when it starts: after <see cref="StartDelay"/> it says "Ready?", goes blank,
/// then says "Go" once the game has allowed it (<see cref="Go"/>), and hides again. The pause buttons cannot be
/// pressed while it runs. The component is enabled, and its node active, exactly while a countdown runs, so the
/// node must sit under an active parent for the countdown to run.
/// </summary>
public class ReadyGo : Component
{
    public const int READY_SONG = AudioManager.READY_SONG;
    public const int GO_SONG = AudioManager.GO_SONG;

    /// <summary>How long "Go" stays up, and how often a countdown waiting for <see cref="Go"/> looks again, in seconds.</summary>
    const float GoStep = 0.5f;

    /// <summary>Seconds from <see cref="Ready"/> to "Ready?".</summary>
    public float StartDelay = 1f;

    /// <summary>Seconds from "Ready?" to the earliest "Go": 70% of it showing "Ready?", the rest blank.</summary>
    public float MinDelay = 1f;

    public Button? SingleplayerPause;
    public Button? MultiplayerPause;

    /// <summary>The countdown's label; the one on this node unless the scene gives another.</summary>
    public TextLabel? text;

    bool go;

    /// <summary>True once "Ready?" has shown in the current countdown; it stays true until the next <see cref="Ready"/>.</summary>
    public bool IsReady { get; protected set; }

    protected override void Awake()
    {
        text ??= Node.GetComponent<TextLabel>();
        go = false;
        Enabled = false;
        Node.SetActive(false);
        IsReady = false;
        SetText("");
    }

    /// <summary>
    /// Starts the countdown, abandoning one already running (a <see cref="Go"/> given before stays in force).
    /// <paramref name="enablePause"/> says whether the pause buttons become pressable again when it ends.
    /// </summary>
    public void Ready(bool enablePause)
    {
        SetPauseInteractable(false);
        IsReady = false;
        Enabled = true;
        SetText("");
        Node.SetActive(true);
        StopAllRoutines();
        StartRoutine(Countdown(enablePause));
    }

    /// <summary>
    /// Drops a running countdown without a word, as its game leaves the screen before it ended. The pause buttons
    /// stay unpressable until the next countdown gives them back.
    /// </summary>
    public void Cancel()
    {
        if (!Enabled && !Node.ActiveSelf) return;
        StopAllRoutines();
        go = false;
        SetText("");
        Enabled = false;
        Node.SetActive(false);
    }

    /// <summary>Lets the countdown say "Go"; cleared when the countdown ends.</summary>
    public void Go() => go = true;

    IEnumerator Countdown(bool enablePause)
    {
        yield return WaitForSeconds.Of(StartDelay);

        SetText("Ready?");
        Play(READY_SONG);
        IsReady = true;
        yield return WaitForSeconds.Of(MinDelay * 0.7f);

        SetText("");
        yield return WaitForSeconds.Of(MinDelay * 0.3f);

        while (!go) yield return WaitForSeconds.Of(GoStep);

        SetText("Go");
        Play(GO_SONG);
        yield return WaitForSeconds.Of(GoStep);

        // Everything is settled before the node goes inactive, since hiding it ends this very routine.
        if (enablePause) SetPauseInteractable(true);
        go = false;
        Enabled = false;
        Node.SetActive(false);
    }

    void SetPauseInteractable(bool value)
    {
        if (SingleplayerPause != null) SingleplayerPause.Interactable = value;
        if (MultiplayerPause != null) MultiplayerPause.Interactable = value;
    }

    void SetText(string value)
    {
        if (text != null) text.Text = value;
    }

    static void Play(int id) => AudioManager.Instance?.Play(id);
}
