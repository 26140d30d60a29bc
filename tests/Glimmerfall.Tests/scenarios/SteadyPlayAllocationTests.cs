using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Replay;
using Glimmerfall.Scene;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

/// <summary>
/// Frames of play, drawn as a window draws them, make no garbage: the boards reuse their gems and rows, the
/// pop-ups their counters, the labels their characters, and the replay recorder the store it keeps each frame's
/// input in. Frames in which a game ends or begins do not count.
/// </summary>
public class SteadyPlayAllocationTests
{
    // Play until each kind of event has come once (sounds, pop-ups and rows are made when first needed): a
    // minute of play and a few games ended, or a long while if the games last, then measure.
    const int WarmUpFrames = 3600;
    const int WarmUpGames = 3;
    const int LongestWarmUp = 30_000;
    const int MeasuredFrames = 2400;

    /// <summary>A finger that takes a random gem every few frames and drags it a cell sideways or up.</summary>
    sealed class Finger(SceneDriver d, Grid board, int seed)
    {
        readonly Random random = new(seed);
        int phase;
        Vector2 from, to;

        public void Step()
        {
            var host = d.Host;
            switch (phase)
            {
                case 0:
                    int i = random.Next(1, Math.Max(2, board.Rows)), j = random.Next(0, board.width);
                    if (i >= board.Rows || board[i, j] is not { } gem || !gem.IsInteractable()) return;
                    from = d.ScreenOf(board, i, j);
                    var cell = random.Next(3) switch { 0 => new Vector2(1f, 0f), 1 => new Vector2(-1f, 0f), _ => new Vector2(0f, 1f) };
                    var step = d.ScreenOf(board, i + (int)cell.Y, j + (int)cell.X) - from;
                    to = from + step * 0.8f;
                    host.TouchDown(from);
                    break;
                case 1: host.TouchMove(Vector2.Lerp(from, to, 0.5f)); break;
                case 2: host.TouchMove(to); break;
                case 3: host.TouchUp(); break;
            }

            phase = (phase + 1) % 8;
        }
    }

    static SceneDriver Driver()
    {
        // Every difficulty open, so that any of them can be played from its button.
        var d = new SceneDriver(seed: 7, preferences: SceneDriver.Unlocked());
        Assert.True(d.World.Find<ReplayRecorder>()!.Enabled);
        return d;
    }

    /// <summary>
    /// Once the game is under way the interface stops taking the pointer: the random finger means the board, and
    /// would otherwise press whatever button lies over it, the pause button among them.
    /// </summary>
    static void BoardOnly(SceneDriver d)
    {
        d.World.Find<EventSystem>()!.Enabled = false;
    }

    /// <summary>
    /// Plays, then checks that the measured frames that began and ended in play, with nothing of
    /// <paramref name="state"/> changed in between (no board topping out, no game ending or starting), allocated nothing.
    /// </summary>
    /// <remarks>
    /// <paramref name="kept"/> counts the bytes of the replay recorder's store, which a game that runs longer than
    /// every game before adds to in blocks kept for later games: memory kept, not garbage, and counted apart.
    /// </remarks>
    static void NoGarbageInPlay(Action step, Func<bool> playing, Func<object> state, Func<long> kept)
    {
        int games = 0;
        for (int f = 0; f < WarmUpFrames || (games < WarmUpGames && f < LongestWarmUp); f++)
        {
            bool was = playing();
            step();
            if (was && !playing()) games++;
        }

        long bytes = 0;
        int counted = 0, allocating = 0;
        var seen = new System.Text.StringBuilder();
        for (int f = 0; f < MeasuredFrames; f++)
        {
            bool wasPlaying = playing();
            var before = state();
            long keptBefore = kept();
            int gcs = GC.CollectionCount(0);
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long start = GC.GetAllocatedBytesForCurrentThread();
            step();
            long made = GC.GetAllocatedBytesForCurrentThread() - start - (kept() - keptBefore);
            if (!wasPlaying || !Equals(before, state())) continue;
            bytes += made;
            counted++;
            if (made <= 0) continue;
            allocating++;
            seen.Append($" frame {f}: {made} bytes, {GC.CollectionCount(0) - gcs} collections, " +
                        $"{System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted} methods compiled on this thread;");
        }

        // Most of the measured frames are play, or the test would prove little.
        Assert.True(counted > MeasuredFrames / 2, $"only {counted} frames of play");
        // Something made during play each time it runs: an array, a string, a closure, a boxed value or enumerator.
        Assert.True(bytes == 0, $"{bytes} bytes allocated in {allocating} of {counted} frames of play:{seen}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void EndlessPlayMakesNoGarbage(int button)
    {
        using var d = Driver();
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[button]);
        BoardOnly(d);
        var game = d.Scene.MainGame;
        var manager = d.Scene.Manager;
        var finger = new Finger(d, d.Board, seed: 11);
        // A game that tops out is started again as soon as may be, as its game-over screen's button would: the
        // screen goes, and once it has gone the game starts.
        var screens = d.Scene.Screens.Manager;
        void Step()
        {
            if (!game.Enabled && !manager.cleanScreen)
            {
                screens.End("GameOver");
                if (!screens.IsAnimationRunning("GameOver")) manager.LoadGameMode(button + 1);
            }

            if (game.Enabled && d.Board.Rows > 2) finger.Step();
            d.Step();
        }

        // The frame that saves a game's replay, as its result comes up, ends that game.
        var recorder = d.Scene.Screens.Replays.Recorder;
        NoGarbageInPlay(Step, () => game.Enabled, () => (game.Enabled, manager.cleanScreen, recorder.LastSaved), () => recorder.KeptBytes);
        // The game was recorded all along.
        Assert.True(recorder.RecordedFrames > 0);
    }

    [Fact]
    public void AVersusMatchMakesNoGarbage()
    {
        using var d = Driver();
        var versus = d.Scene.Versus;
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        d.StartVersus();
        BoardOnly(d);
        var finger = new Finger(d, versus.LowerBoard, seed: 11);
        void Step()
        {
            if (!versus.Game.Enabled && d.Shown(VersusScreens.ResultScreen) && !d.Scene.Manager.isReseting)
                versus.RematchButton.OnClick.Invoke();
            if (versus.Lower.Enabled && versus.LowerBoard.Rows > 2) finger.Step();
            d.Step();
        }

        var recorder = d.Scene.Screens.Replays.Recorder;
        NoGarbageInPlay(Step, () => versus.Game.Enabled,
            () => (versus.Game.Enabled, versus.Lower.Enabled, versus.Upper.Enabled, recorder.LastSaved), () => recorder.KeptBytes);
        // The matches were recorded all along.
        Assert.True(recorder.LastSaved?.Frames.Count > 0);
    }
}
