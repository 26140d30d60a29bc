using System.Diagnostics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Online.Games;
using Glimmerfall.Online.Versus;
using Glimmerfall.Protocol;
using Glimmerfall.Protocol.Versus;
using Glimmerfall.Scene;

namespace Glimmerfall.Testing;

/// <summary>
/// A player of online versus without a window: signed in at the service, playing its own board with a bot
/// finger (or not at all), its match's updates driven in real time by <see cref="Netplay.Run"/>.
/// </summary>
public sealed class HeadlessPlayer : IDisposable
{
    readonly HeadlessHost host = new();
    readonly BotFinger? finger;

    HeadlessPlayer(GamesCredentials credentials, BotFinger? finger)
    {
        Credentials = credentials;
        this.finger = finger;
    }

    public GamesCredentials Credentials { get; }

    public OnlineMatch? Match { get; private set; }

    public HeadlessHost Host => host;

    /// <summary>Stops playing from this frame on (the board gets no input), to top out.</summary>
    public int IdleFrom { get; set; } = int.MaxValue;

    /// <summary>Signs a new player in at the service, played by a bot at <paramref name="bot"/> strength (null: never plays).</summary>
    public static async Task<HeadlessPlayer> SignIn(Uri service, string name, BotDifficult? bot)
    {
        var backend = new HttpGamesBackend(service);
        var reply = await backend.SignIn(name);
        if (reply.Credentials == null) throw new InvalidOperationException($"The sign-in of {name} failed: {reply.Status}");
        return new HeadlessPlayer(reply.Credentials, bot is { } level ? new BotFinger(level) : null);
    }

    /// <summary>A player whose token the service never gave.</summary>
    public static HeadlessPlayer Forged(string name) => new(new GamesCredentials(1, name, new string('a', 43)), null);

    /// <summary>Joins the queue, through <paramref name="through"/> (the service, or a proxy before it).</summary>
    public void Queue(Uri through, int difficulty)
    {
        Match = new OnlineMatch(through, Credentials, difficulty, 1f, host.World, MatchBoardScene.Build);
    }

    public void Update(float realDelta) => Match?.Update(realDelta, Input);

    InputFrame Input(MatchBoard board) =>
        finger == null || board.Frame >= IdleFrom ? InputFrame.Empty : finger.Next(board);

    public bool Over => Match is { Phase: MatchPhase.Ended or MatchPhase.Failed };

    public void Dispose()
    {
        Match?.Dispose();
        host.Dispose();
    }
}

/// <summary>Runs players' matches in real time, as their machines would.</summary>
public static class Netplay
{
    /// <summary>Updates every player about every 4 ms until the condition holds or the time is up; true when it held.</summary>
    public static bool Run(IReadOnlyList<HeadlessPlayer> players, Func<bool> until, double seconds, Action? each = null)
    {
        var clock = Stopwatch.StartNew();
        var last = new double[players.Count];
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < players.Count; i++)
            {
                double now = clock.Elapsed.TotalSeconds;
                players[i].Update((float)(now - last[i]));
                last[i] = now;
            }

            each?.Invoke();
            if (until()) return true;
            Thread.Sleep(4);
        }

        return until();
    }
}
