namespace Glimmerfall;

/// <summary>The bot's difficulty; it picks the bot's reaction time.</summary>
public enum BotDifficult
{
    easy = 0,
    normal = 1,
    hard = 2,
    god = 3,
    devs = 4,
    tutor = 5,
}
