using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Tests.Board;

namespace Glimmerfall.Stress;

/// <summary>What must hold after every frame of a stress run: boards that agree with their tables, and no error logged.</summary>
internal sealed class FrameChecks
{
    readonly Grid[] boards;
    readonly MemoryLog log;
    int seen;

    public FrameChecks(MemoryLog log, params Grid[] boards)
    {
        this.log = log;
        this.boards = boards;
    }

    /// <summary>The first thing wrong after this frame, or null.</summary>
    public string? Fault()
    {
        foreach (var board in boards)
            if (BoardInvariants.Problem(board) is { } problem)
                return $"board {board.Node.Parent?.Name}: {problem}";
        var lines = log.Lines;
        for (; seen < lines.Count; seen++)
            if (lines[seen].Level == LogLevel.Error)
                return $"logged an error: {lines[seen].Message}";
        return null;
    }
}
