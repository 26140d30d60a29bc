using System.Collections;
using System.Globalization;
using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Screens;

namespace Glimmerfall.Modes;

/// <summary>
/// The versus match on one device: two endless games at once, the lower one (<see cref="playOne"/>) played by
/// the holder of the device and the upper one (<see cref="playTwo"/>) by the bot or by a second player at the
/// other end. A side wins when its shown score leads by more than <see cref="centerScore"/>, or when the other
/// side tops out and it survives one more second; both topping out within that second is a draw. A tally of
/// victories runs over a series of matches.
/// <para>
/// The upper board is laid out turned half round the screen's centre, so a touch on the upper half reaches it
/// turned the same way, through the screen's centre, and works as if seen from the other end.
/// </para>
/// </summary>
public class VSGame : BaseGame
{
    /// <summary>Game seconds the surviving side plays on after the other has topped out, before it is declared the winner.</summary>
    public const float WinnerDelay = 1f;

    public BotGame? playTwo;
    public MainGame? playOne;

    /// <summary>The target score at difficulty 0; the match's target is this times (difficulty + 1).</summary>
    public int endGameScore;

    public Slider? lProgressBar;
    public Slider? rProgressBar;
    public SkillBar? botDifficult;
    public SkillBar? gameDifficult;

    /// <summary>Shown while the bot holds the upper board; pressing it is the scene's way to hand the board over.</summary>
    public Button? tapToStart;

    /// <summary>Shown while a second player holds the upper board; the scene's way to hand it back to the bot.</summary>
    public Button? botButton;

    public Sprite? winner;
    public Sprite? loser;
    public Sprite? draw;
    public Image? playTwoResultUI;
    public Image? playOneResultUI;

    /// <summary>The victory tally as the upper side reads it, its own count first.</summary>
    public TextLabel? scoreboard;

    /// <summary>The victory tally as the lower side reads it, its own count first.</summary>
    public TextLabel? scoreboard2;

    public Button? multiplayerPause;

    /// <summary>Half the target score: the lead that wins.</summary>
    public float centerScore;

    public int totalVictoryPlayOne;
    public int totalVictoryPlayTwo;

    /// <summary>The bot takes the upper board.</summary>
    public void EnableBot()
    {
        playTwo?.EnableBot();
        SetShown(tapToStart, true);
        SetShown(botButton, false);
    }

    /// <summary>The upper board is left to a second player.</summary>
    public void DisableBot()
    {
        playTwo?.DisableBot();
        SetShown(tapToStart, false);
        SetShown(botButton, true);
    }

    /// <summary>Starts a new series at 0-0.</summary>
    public void ResetScores()
    {
        totalVictoryPlayOne = 0;
        totalVictoryPlayTwo = 0;
        ShowTally();
    }

    public override void Reset()
    {
        StopAllRoutines();
        if (gameDifficult != null) difficult = gameDifficult.Value;
        if (playTwo != null)
        {
            if (botDifficult != null) playTwo.BotDifficult = (BotDifficult)botDifficult.Value;
            playTwo.difficult = difficult;
            playTwo.Reset();
        }

        if (playOne != null)
        {
            playOne.difficult = difficult;
            playOne.Reset();
        }

        int target = endGameScore * (difficult + 1);
        centerScore = target * 0.5f;
        ResetBar(lProgressBar, target);
        ResetBar(rProgressBar, target);
    }

    void ResetBar(Slider? bar, int target)
    {
        if (bar == null) return;
        bar.MinValue = 0f;
        bar.MaxValue = target;
        bar.Value = centerScore;
    }

    public override void StartGame()
    {
        if (Node.ActiveSelf) return;
        base.StartGame();
        playTwo?.StartGame();
        playOne?.StartGame();
    }

    protected override void Update()
    {
        if (playOne == null || playTwo == null) return;
        int d = playTwo.Score - playOne.Score;
        float balance = centerScore - d;
        if (lProgressBar != null) lProgressBar.Value = balance;
        if (rProgressBar != null) rProgressBar.Value = balance;
        if (d > centerScore) DeclareUpperWinner();
        else if (-d > centerScore) DeclareLowerWinner();
    }

    // Switched off, the versus game takes its boards with it: a board left playing after the manager has moved
    // on to another game would end that game when it topped out.
    protected override void OnDisable()
    {
        if (playTwo != null) playTwo.Enabled = false;
        if (playOne != null) playOne.Enabled = false;
    }

    public override void OnDrag(Vector3 pos)
    {
        var target = Route(ref pos);
        target?.OnDrag(pos);
    }

    public override void OnDragStop(Vector3 pos)
    {
        var target = Route(ref pos);
        target?.OnDragStop(pos);
    }

    /// <summary>The lower board is player 1's; the upper one player 2's while a second player holds it.</summary>
    public override Game? KeyboardGame(int player) => player switch
    {
        1 => playOne,
        2 when playTwo is { BotEnabled: false } => playTwo,
        _ => null,
    };

    /// <summary>
    /// The board a touch belongs to: the lower half is the holder's, passed as it is; the upper half is the
    /// second player's, turned through the screen's centre, and dropped while the bot plays there.
    /// </summary>
    Game? Route(ref Vector3 pos)
    {
        int w = World.Screen.Width;
        int h = World.Screen.Height;
        if (pos.Y <= h / 2) return playOne;
        if (playTwo == null || playTwo.BotEnabled) return null;
        pos = new Vector3(w - pos.X, h - pos.Y, pos.Z);
        return playTwo;
    }

    /// <summary>Reached through the game manager when one board tops out; decides the match, or starts the last second.</summary>
    public override void Stop()
    {
        if (multiplayerPause != null) multiplayerPause.Interactable = false;
        bool oneOver = playOne is { GameOver: true };
        bool twoOver = playTwo is { GameOver: true };
        if (oneOver && twoOver)
        {
            StopAllRoutines();
            DeclareDraw();
        }
        else if (oneOver)
        {
            playOne!.Enabled = false;
            LastSecond(upperWins: true);
        }
        else if (twoOver)
        {
            playTwo!.Enabled = false;
            LastSecond(upperWins: false);
        }
    }

    void LastSecond(bool upperWins)
    {
        AudioManager.Instance?.Stop(NEAR_DEATH_SONG);
        AudioManager.Instance?.Play(GAME_OVER_SONG);
        StartRoutine(WinnerWait(upperWins));
    }

    IEnumerator WinnerWait(bool upperWins)
    {
        // Counted only while the match runs: a pause in the last second must not hand out the victory behind
        // the pause screen, and the board that plays on gets its whole second.
        float left = WinnerDelay;
        while (left > 0f)
        {
            yield return null;
            if (Enabled) left -= Time.DeltaTime;
        }

        if (upperWins) DeclareUpperWinner();
        else DeclareLowerWinner();
    }

    void DeclareUpperWinner()
    {
        totalVictoryPlayTwo++;
        ShowResult(playTwoResultUI, winner);
        ShowResult(playOneResultUI, loser);
        EndMatch();
    }

    void DeclareLowerWinner()
    {
        totalVictoryPlayOne++;
        ShowResult(playTwoResultUI, loser);
        ShowResult(playOneResultUI, winner);
        EndMatch();
    }

    void DeclareDraw()
    {
        ShowResult(playTwoResultUI, draw);
        ShowResult(playOneResultUI, draw);
        EndMatch();
    }

    void EndMatch()
    {
        StopAllRoutines();
        Enabled = false;
        if (playTwo != null) playTwo.Enabled = false;
        if (playOne != null) playOne.Enabled = false;
        AudioManager.Instance?.Stop(NEAR_DEATH_SONG);
        AnimationManager.Instance?.Play("MultiplayerGameOver");
        ShowTally();
    }

    void ShowTally()
    {
        string two = totalVictoryPlayTwo.ToString(CultureInfo.InvariantCulture);
        string one = totalVictoryPlayOne.ToString(CultureInfo.InvariantCulture);
        if (scoreboard != null) scoreboard.Text = "(" + two + "-" + one + ")";
        if (scoreboard2 != null) scoreboard2.Text = "(" + one + "-" + two + ")";
    }

    static void ShowResult(Image? place, Sprite? picture)
    {
        if (place != null) place.Sprite = picture;
    }

    public override void Pause()
    {
        playTwo?.Pause();
        playOne?.Pause();
        Enabled = false;
    }

    public override void Continue()
    {
        // A board that topped out in the match's last second stays over.
        if (playTwo is { GameOver: false }) playTwo.Continue();
        if (playOne is { GameOver: false }) playOne.Continue();
        Enabled = true;
    }

    public override bool ClearScreen(float speed)
    {
        if (playTwo != null && !playTwo.ClearScreen(speed)) return false;
        if (playOne != null && !playOne.ClearScreen(speed)) return false;
        Node.SetActive(false);
        Enabled = false;
        return true;
    }

    /// <summary>Does nothing: the versus layout is the scene's.</summary>
    public override void AjustBounds(CameraFitter fitter)
    {
    }

    static void SetShown(Button? button, bool shown) => button?.Node.SetActive(shown);
}
