using Glimmerfall.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Modes;
using Glimmerfall.Records;

namespace Glimmerfall.Effects;

/// <summary>
/// The game-over screen's moment: the score counts up to its value, and when a record falls, "New best!" comes
/// in over it with gold rays and stars as the count passes the old best, with a bright chime. It remembers each
/// game's best as the game starts, so that it knows a record from a score that only matched one. The count runs
/// on a label of its own over the screen's score, which always holds the score itself and shows again once the
/// count has reached it.
/// </summary>
public sealed class ResultShow : Component
{
    public PlayEffects? effects;

    /// <summary>The screen's score, the label the count runs on in its place, its caption, and the "New best!" that takes the caption's place.</summary>
    public TextLabel? score;

    public TextLabel? counter;

    public TextLabel? caption;
    public TextLabel? newBest;
    public Celebration? celebration;

    GameManager? manager;
    Action<BaseGame>? onStarted;
    int bestBefore;
    bool bestKnown;
    bool record;
    bool celebrated;
    float newBestAge;
    CountUp count;
    Color? scoreColour;

    /// <summary>Whether the game that ended set a new best.</summary>
    public bool NewRecord => record;

    /// <summary>The score shown now, counting.</summary>
    public int Counted => count.Shown;

    /// <summary>Hears each game start, to keep its best before it.</summary>
    public void Watch(GameManager gameManager)
    {
        manager = gameManager;
        onStarted = Started;
        manager.GameStarted += onStarted;
        effects?.AddStep(Step);
    }

    protected override void OnDestroy()
    {
        if (manager != null && onStarted != null) manager.GameStarted -= onStarted;
    }

    void Started(BaseGame game)
    {
        bestKnown = game is Game;
        if (game is Game g) bestBefore = ProfileManager.Instance.GetScore((Difficult)g.difficult);
    }

    /// <summary>The screen comes in: the count starts from 0.</summary>
    public void Begin()
    {
        if (score == null || GameManager.Instance?.GameScript is not Game game) return;
        // What the screen's own score says: the last game's, as kept.
        int final = ProfileManager.Instance.LastScore;
        // A record only if it was kept: a game the bot played keeps none.
        record = bestKnown && final > bestBefore && ProfileManager.Instance.GetScore((Difficult)game.difficult) >= final;
        celebrated = false;
        celebration?.Hide();
        newBest?.Node.SetActive(false);
        caption?.Node.SetActive(true);
        if (counter == null) return;
        counter.Node.SetActive(true);
        scoreColour ??= score.Color;
        score.Color = scoreColour.Value with { a = 0f };
        count.Start(counter, final, atOnce: effects is { ReducedMotion: true });
    }

    void Step(float dt)
    {
        if (!Node.ActiveInHierarchy) return;
        bool still = effects is { ReducedMotion: true };
        if (counter is { Node.ActiveSelf: true })
        {
            count.Step(dt);
            if (record && !celebrated && count.Shown > bestBefore) Celebrate();
            if (count.Done && score != null && scoreColour is { } colour)
            {
                score.Color = colour;
                counter.Node.SetActive(false);
            }
        }

        celebration?.Step(dt, still);
        if (!celebrated || newBest == null) return;
        newBestAge += dt;
        // In with a bounce, then a slow breath.
        float t = Math.Min(1f, newBestAge / 0.3f);
        float pop = still ? 1f : t < 1f ? 0.5f + 0.5f * t + 0.35f * MathF.Sin(t * MathF.PI) : 1f + 0.04f * MathF.Sin(newBestAge * 3f);
        newBest.Node.LocalScale = new System.Numerics.Vector3(pop, pop, 1f);
    }

    void Celebrate()
    {
        celebrated = true;
        newBestAge = 0f;
        caption?.Node.SetActive(false);
        newBest?.Node.SetActive(true);
        celebration?.Show();
        AudioManager.Instance?.Play(AudioManager.COMBO_SONG, AudioManager.ComboPitch(8));
    }
}
