using System.Numerics;
using System.Runtime.InteropServices;
using Glimmerfall;
using Glimmerfall.Bench;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Replay;
using Glimmerfall.Scene;

// Headless benchmarks. They report figures; they do not pass or fail.
var options = BenchOptions.Parse(args, Console.Error);
if (options == null) return 2;

Console.WriteLine($"Glimmerfall benchmarks, {DateTime.Now:yyyy-MM-dd HH:mm}: {Environment.ProcessorCount} cores, " +
                  $"{RuntimeInformation.OSDescription}, {RuntimeInformation.ProcessArchitecture}, .NET {Environment.Version}, " +
                  $"load average {LoadAverage()}");
Console.WriteLine($"Each case: at least {options.WarmUpSeconds:0.#} s of warm-up until its rate is steady, then {options.Repeats} runs of " +
                  $"{options.Frames:N0} frames at 60 frames per second; the median rate, ± half the range between the slowest and " +
                  "the fastest run, the median rate per second of the benchmark thread's own CPU time (what a quiet machine " +
                  "would show by the clock), and the managed bytes allocated per frame of steady play and of all frames.");
const int NameWidth = 28;
var results = new List<CaseResult>();
string size = $"{options.Width}x{options.Height}";
string boards = options.Boards > 1 ? $" x{options.Boards}" : "";
if (options.Cases.Contains("endless"))
    foreach (var level in options.Levels)
        results.Add(EndlessGame(level, drawing: false));
// The same game with the frame's draw list collected (sprites, interface layout and text), as a window does.
if (options.Cases.Contains("drawn"))
    foreach (var level in options.Levels.Where(l => l == Difficult.normal).DefaultIfEmpty(options.Levels[0]))
        results.Add(EndlessGame(level, drawing: true));
if (options.Cases.Contains("versus"))
    foreach (var level in options.Levels)
        results.Add(VersusMatch(level));

int allocating = results.Count(r => r.SteadyBytes > 0);
Console.WriteLine(allocating == 0
    ? "No case allocated in its frames of steady play."
    : $"{allocating} of {results.Count} cases allocated in their frames of steady play.");
Console.WriteLine($"Load average at the end: {LoadAverage()}");
return 0;

static string LoadAverage()
{
    try
    {
        return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        return "unknown";
    }
}

static Vector2 ScreenOf(Camera camera, Vector3 world)
{
    var s = camera.WorldToScreenPoint(world);
    return new Vector2(s.X, s.Y);
}

// Plays the endless game through the touch path: every few frames a finger takes a gem and drags it one cell
// sideways or up; a game that tops out is started again at once. Extra boards play beside it. Every game is
// recorded for its replay, as in the game.
CaseResult EndlessGame(Difficult level, bool drawing)
{
    using var host = new HeadlessHost(seed: 7);
    host.CollectDrawing = drawing;
    var scene = GameScene.Build(host.World);
    var game = scene.MainGame;
    var board = scene.Board;
    var manager = scene.Manager;
    var screens = scene.Screens.Manager;
    var recorder = scene.Screens.Replays.Recorder;
    var random = new Random(11);
    var finger = new ScriptedDrag(host, restFrames: 5);
    board.width = options.Width;
    board.height = options.Height;
    var extra = new List<ExtraBoard>();
    for (int k = 1; k < options.Boards; k++) extra.Add(new ExtraBoard(host.World, board, k, seed: 100 + k, restFrames: 5));
    int games = 0;

    void Start()
    {
        manager.LoadGameMode(level == Difficult.easy ? 1 : (int)level);
        game.difficult = (int)level;
        games++;
    }

    // The play screen replaces the menu, as a difficulty button would do; the interface then ignores the
    // benchmark's finger, which only ever means the board (its top bar and pause button are not the subject).
    scene.Screens.Manager.EndAllAndPlay("Singleplayer");
    host.World.Find<EventSystem>()!.Enabled = false;
    scene.Fitter.AjustBounds(board.Width, board.Height);

    Vector2 Screen(float x, float y) => ScreenOf(scene.Camera, board.Node.TransformPoint(new Vector3(x, y, 0f)));

    bool steady = false;

    void Frame()
    {
        bool playing = game.Enabled;
        var saved = recorder.LastSaved;
        bool restarted = false;
        // As the game-over screen's button would: the screen goes, and once it has gone the next game starts.
        if (!game.Enabled && !manager.cleanScreen)
        {
            screens.End("GameOver");
            if (!screens.IsAnimationRunning("GameOver")) Start();
            restarted = true;
        }

        if (board.Rows > 2 && game.Enabled)
        {
            if (finger.Idle)
            {
                int i = random.Next(1, board.Rows);
                int j = random.Next(0, board.width);
                if (board[i, j] is { } g && g.IsInteractable())
                {
                    var p = g.Node.LocalPosition;
                    var to = random.Next(3) switch
                    {
                        0 => Screen(p.X + 0.8f, p.Y),
                        1 => Screen(p.X - 0.8f, p.Y),
                        _ => Screen(p.X, p.Y + 0.8f),
                    };
                    finger.Begin(Screen(p.X, p.Y), to);
                }
            }
            else finger.Advance();
        }

        for (int k = 0; k < extra.Count; k++) restarted |= extra[k].Step(game.gameSpeed, board.TotalColors, host.FrameTime);
        host.Step();
        // A frame of play from start to end: not the one that ends a game (and saves its replay), nor those until
        // the next has begun.
        steady = playing && game.Enabled && !restarted && recorder.LastSaved == saved;
    }

    Start();
    var result = Measure.Run($"endless {level} {size}{boards}{(drawing ? " drawn" : "")}", Frame, () => steady, options, () => recorder.KeptBytes);
    string perBoard = options.Boards > 1 ? $"{result.MedianRate * options.Boards:N0} board frames/s, " : "";
    Console.WriteLine(result.Format(NameWidth, $"{perBoard}{games} games started, {board.TotalSwaps} swaps in the last"));
    return result;
}

// A versus match of bot against bot at one difficulty (match and bot alike): the upper board is the game's own
// bot, the lower one a second bot that only finds its moves and plays them through the touch path, as a finger
// would; a finished match is followed at once by a rematch. Each frame runs both boards.
CaseResult VersusMatch(Difficult level)
{
    using var host = new HeadlessHost(seed: 7);
    host.CollectDrawing = false;
    var scene = GameScene.Build(host.World);
    var versus = scene.Versus;
    var manager = scene.Manager;
    var lower = versus.Lower;
    var screens = scene.Screens.Manager;
    var recorder = scene.Screens.Replays.Recorder;
    var finder = host.World.CreateNode("Touch Player").AddComponent<Bot>(b =>
    {
        b.grid = versus.LowerBoard;
        b.autoPlay = false;
    });
    float reaction = BotGame.ReactionTimeOf((BotDifficult)level);
    foreach (var bar in new[] { versus.MatchDifficulty, versus.BotDifficulty })
    {
        while (bar.Value > (int)level) bar.MinusButtonPressed();
        while (bar.Value < (int)level) bar.MoreButtonPressed();
    }

    // Through the set-up's button, as a player would: the menu leaves, so no touch of the match lands on it.
    versus.PlayBotButton.OnClick.Invoke();
    // From here the interface ignores the benchmark's finger, which only ever means the lower board: a drag under
    // way when a match ends would otherwise press whatever the result screen or the menu has there.
    host.World.Find<EventSystem>()!.Enabled = false;
    var finger = new ScriptedDrag(host, restFrames: 0);
    int matches = 1;
    int lastScore = 0;
    float still = 0f;

    bool steady = false;

    // The match and each of its boards, playing or not, and the last replay saved.
    (bool, bool, bool, ReplayRecording?) State() => (versus.Game.Enabled, lower.Enabled, versus.Upper.Enabled, recorder.LastSaved);

    bool Try()
    {
        still = 0f;
        return finder.NextMove();
    }

    void Frame()
    {
        bool playing = versus.Game.Enabled;
        var before = State();
        bool rematch = false;
        // A rematch once the result is up, where its button is.
        if (!versus.Game.Enabled && screens.IsAnimationRunning(VersusScreens.ResultScreen) && !manager.isReseting)
        {
            versus.RematchButton.OnClick.Invoke();
            matches++;
            rematch = true;
        }

        if (!finger.Idle) finger.Advance();
        else if (lower.Enabled)
        {
            // The game's bot rule: a try once the score has stood still for the reaction time (a frame of 60 Hz
            // at least), and the wait starts again after each try, found or not.
            if (lower.Score != lastScore)
            {
                lastScore = lower.Score;
                still = 0f;
            }
            else
            {
                still += host.FrameTime;
                if (still > MathF.Max(reaction, BotGame.MinReaction) && Try())
                {
                    var (i0, j0, i1, j1) = finder.move;
                    var gem = finder.source!;
                    var end = versus.LowerBoard.Node.TransformPoint(gem.Node.LocalPosition + new Vector3(j1 - j0, i1 - i0, 0f));
                    finger.Begin(ScreenOf(scene.Camera, gem.Node.Position), ScreenOf(scene.Camera, end));
                }
            }
        }

        host.Step();
        // Not the frame in which a board tops out or the match ends, nor those until the next match is under way.
        steady = playing && !rematch && State() == before;
    }

    var result = Measure.Run($"versus {level} 2x{GameScene.BoardWidth}x{VersusScreens.BoardHeight}", Frame, () => steady, options, () => recorder.KeptBytes);
    var game = versus.Game;
    Console.WriteLine(result.Format(NameWidth, $"{matches} matches started, series {game.totalVictoryPlayOne}-{game.totalVictoryPlayTwo} (touch bot - game bot)"));
    return result;
}
