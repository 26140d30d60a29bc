using System.Diagnostics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Modes;
using Glimmerfall.Scene;

namespace Glimmerfall.Stress;

/// <summary>
/// Bots play: an endless game at each difficulty in turn (a bot playing the player's board at that difficulty's
/// reaction time), then a versus match of the upper bot against a second bot on the lower board. Every game is
/// started again when it ends. After every frame each board must agree with its table.
/// </summary>
internal sealed class Soak
{
    static readonly Difficult[] Levels = { Difficult.normal, Difficult.hard, Difficult.god, Difficult.devs };

    readonly int seed;
    readonly Trail trail = new();

    public Soak(int seed) => this.seed = seed;

    public int Run(double seconds)
    {
        var clock = Stopwatch.StartNew();
        using var host = new HeadlessHost(seed);
        host.CollectDrawing = false;
        var scene = GameScene.Build(host.World);
        var manager = scene.Manager;
        var checks = new FrameChecks(host.Log, scene.Board, scene.Versus.LowerBoard, scene.Versus.UpperBoard);
        var player = host.World.CreateNode("Soak Bot").AddComponent<Bot>(b => b.autoPlay = true);
        host.Step(3);
        long frames = 0;
        int games = 0, round = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Four endless difficulties, then a versus match.
            int kind = round++ % (Levels.Length + 1);
            bool versus = kind == Levels.Length;
            BaseGame game;
            Grid board;
            if (versus)
            {
                manager.LoadGameMode(VersusScreens.VersusMode);
                game = scene.Versus.Game;
                board = scene.Versus.LowerBoard;
            }
            else
            {
                manager.LoadGameMode((int)Levels[kind]);
                game = scene.MainGame;
                board = scene.Board;
            }

            player.grid = board;
            float reaction = BotGame.ReactionTimeOf((BotDifficult)(versus ? (int)BotDifficult.normal : (int)Levels[kind]));
            trail.Note($"game {games + 1}: {(versus ? "versus" : Levels[kind].ToString())}");
            bool started = false;
            float still = 0f;
            int lastScore = -1;
            // A game that runs past ten minutes of game time ends the round anyway.
            for (int frame = 0; frame < 60 * 600; frame++)
            {
                host.Step();
                frames++;
                if (checks.Fault() is { } fault) return trail.Fail($"game {games + 1}, frame {frame}: {fault}");

                var playing = versus ? (Game)scene.Versus.Lower : scene.MainGame;
                started |= game.Enabled;
                if (started && !game.Enabled && !manager.isReseting) break;
                if (!playing.Enabled) continue;
                if (playing.Score != lastScore)
                {
                    lastScore = playing.Score;
                    still = 0f;
                }
                else if ((still += host.FrameTime) > MathF.Max(reaction, BotGame.MinReaction))
                {
                    player.NextMove();
                    still = 0f;
                }
            }

            games++;
            if (clock.Elapsed.TotalSeconds >= seconds) break;
        }

        Console.WriteLine($"soak: {games} games from seed {seed}, {frames:N0} frames ({frames / 60.0 / 3600.0:0.00} h of play) checked, no fault ({clock.Elapsed.TotalSeconds:0} s)");
        return 0;
    }
}
