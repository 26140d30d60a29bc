namespace Glimmerfall.Online.Versus;

/// <summary>Everything a board of an online match is made from besides its input frames.</summary>
/// <param name="Seed">The match's seed: both boards draw their gems from it, each with a source of its own.</param>
/// <param name="Difficulty">The match difficulty, a <see cref="Difficult"/> value.</param>
/// <param name="Sensitivity">Its player's swipe sensitivity, which shapes how their drags move gems.</param>
public sealed record BoardSetup(int Seed, int Difficulty, float Sensitivity);
