using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Online.Versus;
using Glimmerfall.Scene;
using Xunit;

namespace Glimmerfall.Tests.Online.Versus;

/// <summary>
/// In an online match the player hears their own board through the program's sound, and the opponent's board
/// not at all, though both play the same way.
/// </summary>
public class MatchBoardSoundTests
{
    [Fact]
    public void Only_the_players_own_board_is_heard()
    {
        using var host = new HeadlessHost();
        var setup = new BoardSetup(Seed: 11, Difficulty: 1, Sensitivity: 1f);
        using var own = new MatchBoard(setup, host.World, MatchBoardScene.Build, sounds: true);
        using var other = new MatchBoard(setup, host.World, MatchBoardScene.Build, sounds: false);
        var ownFinger = new BotFinger(BotDifficult.hard);
        var otherFinger = new BotFinger(BotDifficult.hard);
        for (int f = 0; f < 1200; f++)
        {
            own.Step(ownFinger.Next(own));
            other.Step(otherFinger.Next(other));
        }

        Assert.True(own.Score > 0, "the bot cleared nothing");
        Assert.Equal(own.Digest(), other.Digest());
        var heard = host.Audio.Voices.Where(v => v.Starts > 0).Select(v => Path.GetFileName(v.Clip.Path)).ToHashSet();
        Assert.Contains("swap.wav", heard);
        Assert.Contains("break.wav", heard);
        var silent = Assert.IsType<SilentAudioBackend>(other.World.Audio);
        Assert.NotSame(host.Audio, silent);
        Assert.DoesNotContain(silent.Voices, v => v.Starts > 0);
    }
}
