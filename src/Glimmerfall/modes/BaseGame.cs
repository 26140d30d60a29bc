using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Modes;

/// <summary>
/// What every game mode does for the game manager: start, reset, stop, pause, continue, take drags, clear its
/// board off the screen and frame its board. The manager calls nothing else on a game.
/// </summary>
public abstract class BaseGame : Component
{
    public const int OPENING_SONG = AudioManager.OPENING_SONG;
    public const int NEAR_DEATH_SONG = AudioManager.NEAR_DEATH_SONG;
    public const int GAME_OVER_SONG = AudioManager.GAME_OVER_SONG;
    public const int COMBO_SONG = AudioManager.COMBO_SONG;
    public const int BREAK_SONG = AudioManager.BREAK_SONG;

    /// <summary>The game's difficulty, a <see cref="Difficult"/> value.</summary>
    public int difficult = (int)Difficult.normal;

    public ReadyGo? readyGo;

    public Difficult GameDifficult
    {
        get => (Difficult)difficult;
        set => difficult = (int)value;
    }

    public ReadyGo? ReadyGo => readyGo;

    /// <summary>Resets the game, shows and enables it, and runs the countdown over it.</summary>
    public virtual void StartGame()
    {
        Reset();
        Enabled = true;
        Node.SetActive(true);
        if (readyGo != null)
        {
            readyGo.Ready(true);
            readyGo.Go();
        }
    }

    public abstract void Reset();

    /// <summary>Ends the game (game over).</summary>
    public abstract void Stop();

    public abstract void Pause();

    public abstract void Continue();

    /// <summary>A finger stopped dragging at a screen position (pixels, z = 0).</summary>
    public abstract void OnDragStop(Vector3 pos);

    /// <summary>A finger is down or moving at a screen position (pixels, z = 0).</summary>
    public abstract void OnDrag(Vector3 pos);

    /// <summary>Moves the board down by speed rows for this frame; true once it is gone and the game hidden.</summary>
    public abstract bool ClearScreen(float speed);

    public abstract void AjustBounds(CameraFitter fitter);

    /// <summary>
    /// The board that a player's keys play in this game: player 1's, or player 2's (the second player of a match);
    /// null when that player has none here.
    /// </summary>
    public virtual Game? KeyboardGame(int player) => null;
}
