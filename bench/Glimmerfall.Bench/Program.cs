using System.Diagnostics;
using Glimmerfall.Board;
using Glimmerfall.Platform;
using Glimmerfall.Scene;

// Headless benchmarks. They report figures; they do not pass or fail.
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 100_000;
Console.WriteLine($"Glimmerfall benchmarks, {frames} frames each, {Environment.ProcessorCount} cores, {Environment.OSVersion}");
RisingBoard(frames);

static void RisingBoard(int frames)
{
    using var host = new HeadlessHost(seed: 7);
    host.CollectDrawing = false;
    var scene = GameScene.Build(host.World);
    scene.Riser.speed = 0.6f;
    var board = scene.Board;
    var random = new Random(11);

    void Frame(int f)
    {
        // A swap attempt every few frames keeps matches, falls and chains going.
        if (f % 6 == 0 && board.Rows > 2)
        {
            int i = random.Next(1, board.Rows);
            int j = random.Next(0, board.width - 1);
            if (board[i, j] is { } g && g.IsInteractable()) board.Swap(i, j, i, j + 1);
        }

        // Keep the stack from topping out: lower it a row when it gets high.
        if (board.Rows >= board.height - 2) board.ScrollUp(-1f);
        host.Step();
    }

    for (int f = 0; f < 2_000; f++) Frame(f);
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (int f = 0; f < frames; f++) Frame(f);
    watch.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    Console.WriteLine($"rising board 8x16 with swaps: {frames / watch.Elapsed.TotalSeconds:N0} frames/s, " +
                      $"{(double)bytes / frames:N1} bytes allocated per frame, {board.TotalSwaps} swaps, {board.Rows} rows at the end");
}
