using System.Diagnostics;
using System.Numerics;
using Glimmerfall.Modes;
using Glimmerfall.Platform;
using Glimmerfall.Scene;

// Headless benchmarks. They report figures; they do not pass or fail.
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200_000;
Console.WriteLine($"Glimmerfall benchmarks: {frames} frames at 60 frames per second per run, " +
                  $"{Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, " +
                  $"{System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture}, .NET {Environment.Version}");
foreach (var level in new[] { Difficult.easy, Difficult.normal, Difficult.hard, Difficult.god, Difficult.devs })
    EndlessGame(level, frames);

// Plays the endless game through the touch path: every few frames a finger takes a gem and drags it one cell
// sideways or up; a game that tops out is started again at once.
static void EndlessGame(Difficult level, int frames)
{
    using var host = new HeadlessHost(seed: 7);
    host.CollectDrawing = false;
    var scene = GameScene.Build(host.World);
    var game = scene.MainGame;
    var board = scene.Board;
    var manager = scene.Manager;
    var camera = scene.Camera;
    var random = new Random(11);
    int games = 0;
    int phase = 0;
    Vector2 from = default, to = default;

    void Start()
    {
        manager.LoadGameMode(level == Difficult.easy ? 1 : (int)level);
        game.difficult = (int)level;
        games++;
    }

    Vector2 Screen(float x, float y)
    {
        var s = camera.WorldToScreenPoint(board.Node.TransformPoint(new Vector3(x, y, 0f)));
        return new Vector2(s.X, s.Y);
    }

    void Frame()
    {
        if (!game.Enabled && !manager.cleanScreen) Start();
        if (board.Rows > 2 && game.Enabled)
        {
            switch (phase)
            {
                case 0:
                    int i = random.Next(1, board.Rows);
                    int j = random.Next(0, board.width);
                    if (board[i, j] is { } g && g.IsInteractable())
                    {
                        var p = g.Node.LocalPosition;
                        from = Screen(p.X, p.Y);
                        int dir = random.Next(3);
                        to = dir switch
                        {
                            0 => Screen(p.X + 0.8f, p.Y),
                            1 => Screen(p.X - 0.8f, p.Y),
                            _ => Screen(p.X, p.Y + 0.8f),
                        };
                        host.TouchDown(from);
                        phase = 1;
                    }

                    break;
                case 1:
                    host.TouchMove(Vector2.Lerp(from, to, 0.5f));
                    phase = 2;
                    break;
                case 2:
                    host.TouchMove(to);
                    phase = 3;
                    break;
                default:
                    host.TouchUp();
                    phase = phase >= 8 ? 0 : phase + 1;
                    break;
            }
        }

        host.Step();
    }

    Start();
    for (int f = 0; f < 5_000; f++) Frame();
    GC.Collect();
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    int swaps0 = board.TotalSwaps;
    var watch = Stopwatch.StartNew();
    for (int f = 0; f < frames; f++) Frame();
    watch.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    Console.WriteLine($"endless {level,-6} 8x16: {frames / watch.Elapsed.TotalSeconds,10:N0} frames/s, " +
                      $"{(double)bytes / frames,7:N1} bytes allocated per frame, {games} games started, " +
                      $"{board.TotalSwaps} swaps in the last game");
}
