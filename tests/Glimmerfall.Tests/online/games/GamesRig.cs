using System.Net;
using System.Net.Sockets;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Online.Games;
using Glimmerfall.Protocol;
using Glimmerfall.Records;

namespace Glimmerfall.Tests.Online.Games;

/// <summary>
/// A headless world with the games service placed as the scene places it (a connection and the leaderboard
/// manager with its five rows), a sign-in screen the test answers, and a leaderboard screen that counts openings.
/// </summary>
sealed class GamesRig : IDisposable
{
    public GamesRig(IGamesBackend backend, ICredentialStore? credentials = null)
    {
        Host = new HeadlessHost();
        Backend = new RecordingBackend(backend);
        Prompt = new AnsweredSignIn();
        View = new CountingView();
        Host.Load(world =>
        {
            var node = world.CreateNode("Games");
            Connection = node.AddComponent<GamesConnection>(c =>
            {
                c.backend = Backend;
                c.credentials = credentials ?? new MemoryCredentialStore();
                c.signInPrompt = Prompt;
                c.leaderboardView = View;
            });
            Cloud = node.AddComponent<CloudManager>(m =>
                m.scores = GPGSIds.All.Select(id => new CloudVariable { id = id }).ToArray());
        });
    }

    public HeadlessHost Host { get; }

    public RecordingBackend Backend { get; }

    public AnsweredSignIn Prompt { get; }

    public CountingView View { get; }

    public GamesConnection Connection { get; private set; } = null!;

    public CloudManager Cloud { get; private set; } = null!;

    /// <summary>Steps frames until the condition holds, in real time too, since the calls go over the network.</summary>
    public bool Until(Func<bool> condition, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }

        return condition();
    }

    /// <summary>Steps frames until the task is done, and gives its result.</summary>
    public T Wait<T>(Task<T> task)
    {
        if (!Until(() => task.IsCompleted)) throw new TimeoutException("The call did not end in time.");
        return task.Result;
    }

    /// <summary>Signs in through the prompt with a name; true when it succeeded.</summary>
    public bool SignIn(string name)
    {
        SignInStatus? status = null;
        GamesPlatform.Instance.Authenticate(SignInInteractivity.CanPromptAlways, s => status = s);
        var request = Prompt.Requests[^1];
        var reply = Wait(request.Send(name));
        request.Finish(reply.Status == GamesStatus.Ok ? SignInStatus.Success : SignInStatus.NetworkError, reply.Credentials);
        return status == SignInStatus.Success;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>The real backend, with the calls that reached it written down in order.</summary>
    public sealed class RecordingBackend(IGamesBackend inner) : IGamesBackend
    {
        readonly List<(string Board, long Score)> reports = new();

        public IReadOnlyList<(string Board, long Score)> Reports
        {
            get
            {
                lock (reports) return reports.ToArray();
            }
        }

        public int SignIns { get; private set; }

        public string Describe => inner.Describe;

        public Task<SignInReply> SignIn(string name, CancellationToken cancel = default)
        {
            SignIns++;
            return inner.SignIn(name, cancel);
        }

        public Task<ScoreReply> SubmitScore(GamesCredentials player, string board, long score, CancellationToken cancel = default)
        {
            lock (reports) reports.Add((board, score));
            return inner.SubmitScore(player, board, score, cancel);
        }

        public Task<LeaderboardPage> GetLeaderboard(string board, LeaderboardQuery query, GamesCredentials? player, CancellationToken cancel = default) =>
            inner.GetLeaderboard(board, query, player, cancel);
    }

    public sealed class AnsweredSignIn : ISignInPrompt
    {
        public List<SignInRequest> Requests { get; } = new();

        public void Open(SignInRequest request) => Requests.Add(request);
    }

    public sealed class CountingView : ILeaderboardView
    {
        public int Shown { get; private set; }

        public void Show(GamesConnection connection) => Shown++;
    }
}

/// <summary>A loopback server that takes connections and never answers: a service too slow to wait for.</summary>
sealed class SilentServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<TcpClient> held = new();
    readonly CancellationTokenSource stop = new();

    public SilentServer()
    {
        listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var client = await listener.AcceptTcpClientAsync(stop.Token);
                    lock (held) held.Add(client);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        });
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held)
            foreach (var c in held)
                c.Dispose();
    }
}
