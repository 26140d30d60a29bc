/*
 * Times the physics step in several scenes and prints one line for each. A case is first run
 * untimed to warm up, then run repeatedly through Run, which builds a new world every time, lets
 * it settle if asked and times just the steps that follow. The rates are sorted for the median and
 * spread, and the highest contact count of the timed runs is kept.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Physics;
using Glimmerfall.PhysicsBench;

// Physics steps per second: each frame of 0.02 s is one fixed step of the bodies and one move of every
// character, as the frame loop runs them. Figures only; nothing passes or fails.
int steps = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 250;
// Odd, so that the element at Repeats / 2 is the true middle of the sorted rates.
const int Repeats = 5;
const double WarmUpSeconds = 2;
Console.WriteLine($"Glimmerfall physics benchmark, {DateTime.Now:yyyy-MM-dd HH:mm}: {Environment.ProcessorCount} cores, " +
                  $"{RuntimeInformation.OSDescription}, .NET {Environment.Version}, load average {LoadAverage()}");
Console.WriteLine($"Each case: {WarmUpSeconds:0} s of warm-up, then {Repeats} runs of {steps} steps in a fresh world; the median " +
                  "rate, ± half the range between the slowest and the fastest run.");

var cases = new (string Name, Action<World> Build, float SettleSeconds)[]
{
    ("1,000 bodies falling into a pile", w => PhysicsScene.Bodies(w, 1000), 0f),
    ("1,000 bodies at rest", w => PhysicsScene.Bodies(w, 1000), 20f),
    ("100 characters walking", w => PhysicsScene.Walkers(w, 100), 0f),
    ("1,000 bodies and 100 characters", w =>
    {
        PhysicsScene.Bodies(w, 1000);
        PhysicsScene.Walkers(w, 100);
    }, 0f),
};

foreach (var (name, build, settle) in cases)
{
    // Warm-up uses whole short runs, 50 steps when steps is 250, and drops their results. The
    // clock is checked only between runs, so a case with a long settling time can go well past the
    // two seconds.
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < WarmUpSeconds) Run(build, settle, steps / 5);
    var rates = new List<double>();
    int contacts = 0;
    for (int r = 0; r < Repeats; r++)
    {
        var (rate, seen) = Run(build, settle, steps);
        rates.Add(rate);
        contacts = Math.Max(contacts, seen);
    }

    rates.Sort();
    // Relies on the sort above: rates of 90, 95, 100, 104 and 110 give a median of 100 and a
    // spread of 10.
    double median = rates[Repeats / 2], spread = (rates[^1] - rates[0]) / 2;
    Console.WriteLine($"{name,-34} {median,10:N0} steps/s  ± {spread,7:N0}   (up to {contacts:N0} contact points a step)");
}

return 0;

static (double Rate, int Contacts) Run(Action<World> build, float settleSeconds, int steps)
{
    // The frame time equals the fixed step, so each host.Step advances the physics by one step and
    // steps per second can be counted in frames.
    using var host = new HeadlessHost(width: 1280, height: 720) { FrameTime = GameTime.FixedDeltaTime, CollectDrawing = false };
    host.Load(w =>
    {
        PhysicsScene.Floor(w);
        build(w);
    });
    // The first step and the settling come before the stopwatch starts; 20 s of settling is about
    // 1,000 steps of 0.02 s.
    host.Step();
    if (settleSeconds > 0f) host.StepSeconds(settleSeconds);
    var physics = PhysicsWorld.Of(host.World);
    int contacts = 0;
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < steps; i++)
    {
        host.Step();
        contacts = Math.Max(contacts, physics.ContactCount);
    }

    return (steps / clock.Elapsed.TotalSeconds, contacts);
}

static string LoadAverage()
{
    try
    {
        // Keeps the first three fields, the load averages over 1, 5 and 15 minutes. Where the file
        // does not exist, the read throws an IOException and the heading says "unknown".
        return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        return "unknown";
    }
}
