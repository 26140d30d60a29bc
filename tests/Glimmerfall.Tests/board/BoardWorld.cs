using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Scene;

namespace Glimmerfall.Tests.Board;

/// <summary>The real scene on a headless host, with the board standing still unless a test raises it.</summary>
public sealed class BoardWorld : IDisposable
{
    public BoardWorld(int seed = 1, PreferenceStore? preferences = null)
    {
        Host = new HeadlessHost(seed, preferences);
        Scene = GameScene.Build(Host.World);
        // No game runs: the manager would clear the board away, so the board stands still until a test acts.
        Scene.Manager.Enabled = false;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameScene Scene { get; }

    public Grid Board => Scene.Board;

    public World World => Host.World;

    /// <summary>Lays the board out from rows of kinds, top row first, the last row being row 0.</summary>
    public void Fill(params string[] rows) => BoardFixture.Fill(Board, rows);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Kinds of the board as rows of characters, top row first ('.' for empty).</summary>
    public string[] Kinds()
    {
        var rows = new string[Board.Rows];
        for (int i = 0; i < Board.Rows; i++)
        {
            var chars = new char[Board.width];
            for (int j = 0; j < Board.width; j++) chars[j] = Board[i, j] is { } g ? (char)('0' + g.ID) : '.';
            rows[Board.Rows - 1 - i] = new string(chars);
        }

        return rows;
    }

    public void Dispose() => Host.Dispose();
}
