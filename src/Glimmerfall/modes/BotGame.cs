using Glimmerfall.Engine.Input;

namespace Glimmerfall.Modes;

/// <summary>
/// The endless game with a bot attached: whenever the shown score has stood still for longer than the bot's
/// reaction time, the bot makes (or shows) its next move. The tutorial and the versus mode's upper board.
/// </summary>
public class BotGame : Game
{
    public Bot? bot;
    public BotDifficult botDifficult = BotDifficult.tutor;
    public bool botEnabled = true;

    /// <summary>The shown score when last looked at.</summary>
    public float prevScore;

    /// <summary>Seconds since the shown score last changed.</summary>
    public float botTimeout;

    public bool BotEnabled => botEnabled;

    public BotDifficult BotDifficult
    {
        get => botDifficult;
        set => botDifficult = value;
    }

    /// <summary>Seconds of standstill the bot waits before each move at a difficulty; 3 for the tutor and any unknown value.</summary>
    /// <summary>The shortest wait between two bot moves, in seconds, whatever the frame rate.</summary>
    public const float MinReaction = 1f / 60f;

    public static float ReactionTimeOf(BotDifficult level) => level switch
    {
        BotDifficult.easy => 1.5f,
        BotDifficult.normal => 1.0f,
        BotDifficult.hard => 0.5f,
        BotDifficult.god => 0.2f,
        BotDifficult.devs => 0f,
        _ => 3.0f,
    };

    /// <summary>A bot that plays its moves (the versus opponent) makes the board its own; one that only shows them does not.</summary>
    protected override bool PlayedByPerson => !(botEnabled && bot is { autoPlay: true });

    public void EnableBot()
    {
        botEnabled = true;
        bot?.Enable();
    }

    public void DisableBot()
    {
        botEnabled = false;
        bot?.Disable();
    }

    public override void Reset()
    {
        base.Reset();
        prevScore = 0f;
        botTimeout = 0f;
        if (!botEnabled || bot == null) return;
        bot.Enable();
        bot.ReactionTime = ReactionTimeOf(botDifficult);
    }

    protected override void GameUpdate()
    {
        base.GameUpdate();
        // A game that topped out in this very step has been stopped: its bot stays down.
        if (botEnabled && Enabled) BotStep();
    }

    void BotStep()
    {
        // A bot that only shows its moves waits for the player to be idle: no hint while a gem is held or dragged,
        // or while the keys are down, and the wait starts again after.
        if (bot is { autoPlay: false } && PlayerBusy())
        {
            botTimeout = 0f;
            if (bot.FingerShown) bot.Disable();
            return;
        }

        if (prevScore != partialScore)
        {
            prevScore = partialScore;
            botTimeout = 0f;
            return;
        }

        botTimeout += Time.DeltaTime;
        // At least one frame of 60 Hz: a reaction time of 0 would otherwise make the bot as quick as the
        // monitor's refresh rate.
        if (bot == null || botTimeout <= MathF.Max(bot.ReactionTime, MinReaction)) return;
        bot.Enable();
        bot.NextMove();
        botTimeout = 0f;
    }

    /// <summary>A finger or the mouse button is down, or a key is held.</summary>
    bool PlayerBusy()
    {
        var input = World.Input;
        if (input.AnyKeyHeld) return true;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                return true;
        return false;
    }

    public override void Stop()
    {
        bot?.Disable();
        base.Stop();
    }

    public override void Pause()
    {
        bot?.Disable();
        base.Pause();
    }
}
