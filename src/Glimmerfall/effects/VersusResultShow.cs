using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;

namespace Glimmerfall.Effects;

/// <summary>
/// The versus result's moment, for each side as it reads the screen: its badge bounces in, its score counts up
/// under its tally, and the winner's badge stands in gold rays and stars. A draw has no winner's rays.
/// </summary>
public sealed class VersusResultShow : Component
{
    public PlayEffects? effects;

    /// <summary>The picture a side's badge shows when it won.</summary>
    public Sprite? winner;

    readonly List<Side> sides = new();

    /// <summary>
    /// A side: the result picture <paramref name="badge"/> of <paramref name="game"/>'s board, the rays made for it
    /// (before it, so that they stand behind it), and the line its score counts up on.
    /// </summary>
    public void AddSide(Game game, Image badge, Celebration celebration, TextLabel score)
    {
        sides.Add(new Side(game, badge, celebration, score));
        if (sides.Count == 1) effects?.AddStep(Step);
    }

    /// <summary>The screen comes in, after the game has put each side's result on its badge.</summary>
    public void Begin()
    {
        bool atOnce = effects is { ReducedMotion: true };
        foreach (var side in sides)
        {
            side.Age = 0f;
            side.Count.Start(side.Score, side.Game.totalScore, atOnce, "Score ");
            if (side.Badge.Sprite == winner && winner != null) side.Celebration.Show();
            else side.Celebration.Hide();
        }
    }

    /// <summary>Whether a side's rays are showing; the sides in the order they were added.</summary>
    public bool Celebrating(int side) => sides[side].Celebration.Showing;

    void Step(float dt)
    {
        if (!Node.ActiveInHierarchy) return;
        bool still = effects is { ReducedMotion: true };
        foreach (var side in sides)
        {
            side.Age += dt;
            side.Count.Step(dt);
            side.Celebration.Step(dt, still);
            float t = Math.Min(1f, side.Age / 0.35f);
            float pop = still || t >= 1f ? 1f : 0.6f + 0.4f * t + 0.3f * MathF.Sin(t * MathF.PI);
            side.Badge.Node.LocalScale = new Vector3(pop, pop, 1f);
        }
    }

    sealed class Side(Game game, Image badge, Celebration celebration, TextLabel score)
    {
        public Game Game { get; } = game;
        public Image Badge { get; } = badge;
        public Celebration Celebration { get; } = celebration;
        public TextLabel Score { get; } = score;
        public float Age;
        public CountUp Count;
    }
}
