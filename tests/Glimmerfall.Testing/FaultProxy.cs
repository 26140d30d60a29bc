using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Glimmerfall.Testing;

/// <summary>
/// A TCP proxy of our own on loopback, between a client and a server, that makes the network's faults: every
/// chunk waits a delay with jitter before it goes on (never overtaking the one before), the bandwidth of each
/// direction can be capped, and the connections can be cut, now or every few seconds. It counts the bytes that
/// pass each way.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    readonly TcpListener listener;
    IPEndPoint target;
    readonly CancellationTokenSource stop = new();
    readonly List<(TcpClient Client, TcpClient Server)> links = new();
    readonly Random random;
    readonly Timer? cutter;
    long toServer;
    long toClient;

    /// <param name="target">Where the server listens.</param>
    /// <param name="delayMs">The delay each chunk waits, in milliseconds, ± <paramref name="jitterMs"/>.</param>
    /// <param name="bytesPerSecond">The cap on each direction of each connection; 0 for none.</param>
    /// <param name="cutEverySeconds">Cuts every connection this often; 0 for never.</param>
    public FaultProxy(IPEndPoint target, int delayMs = 0, int jitterMs = 0, int bytesPerSecond = 0, double cutEverySeconds = 0, int seed = 1)
    {
        this.target = target;
        DelayMs = delayMs;
        JitterMs = jitterMs;
        BytesPerSecond = bytesPerSecond;
        random = new Random(seed);
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Accept();
        if (cutEverySeconds > 0)
            cutter = new Timer(_ => CutAll(), null, TimeSpan.FromSeconds(cutEverySeconds), TimeSpan.FromSeconds(cutEverySeconds));
    }

    public FaultProxy(Uri target, int delayMs = 0, int jitterMs = 0, int bytesPerSecond = 0, double cutEverySeconds = 0, int seed = 1)
        : this(EndPoint(target), delayMs, jitterMs, bytesPerSecond, cutEverySeconds, seed)
    {
    }

    static IPEndPoint EndPoint(Uri address) =>
        new(IPAddress.Parse(address.Host == "localhost" ? "127.0.0.1" : address.Host), address.Port);

    /// <summary>Where new connections go: changed, the next connection reaches another server (another instance behind one address).</summary>
    public Uri Target
    {
        set => target = EndPoint(value);
    }

    public int DelayMs { get; set; }

    public int JitterMs { get; set; }

    public int BytesPerSecond { get; set; }

    /// <summary>The address to give the client in the server's place.</summary>
    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    public long BytesToServer => Interlocked.Read(ref toServer);

    public long BytesToClient => Interlocked.Read(ref toClient);

    /// <summary>Connections cut so far.</summary>
    public int Cuts { get; private set; }

    /// <summary>Connections made through the proxy so far.</summary>
    public int Connections { get; private set; }

    /// <summary>Cuts every connection through the proxy now.</summary>
    public void CutAll()
    {
        (TcpClient, TcpClient)[] now;
        lock (links)
        {
            now = links.ToArray();
            links.Clear();
        }

        foreach (var (client, server) in now)
        {
            Cuts++;
            // A reset, as a dead route or a lost Wi-Fi would end it, not a polite close.
            try
            {
                client.Client.LingerState = new LingerOption(true, 0);
            }
            catch (SocketException)
            {
            }

            client.Dispose();
            server.Dispose();
        }
    }

    public void Dispose()
    {
        cutter?.Dispose();
        stop.Cancel();
        listener.Stop();
        CutAll();
    }

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Link(client);
        }
    }

    async Task Link(TcpClient client)
    {
        var server = new TcpClient();
        try
        {
            await server.ConnectAsync(target, stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            client.Dispose();
            server.Dispose();
            return;
        }

        client.NoDelay = true;
        server.NoDelay = true;
        lock (links) links.Add((client, server));
        Connections++;
        var up = Pump(client, server, bytes => Interlocked.Add(ref toServer, bytes));
        var down = Pump(server, client, bytes => Interlocked.Add(ref toClient, bytes));
        await Task.WhenAny(up, down);
        lock (links) links.Remove((client, server));
        client.Dispose();
        server.Dispose();
    }

    /// <summary>One direction: chunks are read at once, and written once their time has come.</summary>
    async Task Pump(TcpClient from, TcpClient to, Action<int> counted)
    {
        var due = Channel.CreateUnbounded<(long At, byte[] Bytes)>();
        var writer = Task.Run(async () =>
        {
            try
            {
                var output = to.GetStream();
                await foreach (var (at, bytes) in due.Reader.ReadAllAsync(stop.Token))
                {
                    long wait = at - Environment.TickCount64;
                    if (wait > 0) await Task.Delay((int)wait, stop.Token);
                    await output.WriteAsync(bytes, stop.Token);
                    counted(bytes.Length);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or SocketException
                                          or InvalidOperationException)
            {
            }
        });

        long last = 0;
        var buffer = new byte[16 * 1024];
        try
        {
            var input = from.GetStream();
            while (true)
            {
                int n = await input.ReadAsync(buffer, stop.Token);
                if (n == 0) break;
                long now = Environment.TickCount64;
                int jitter;
                lock (random) jitter = JitterMs > 0 ? random.Next(-JitterMs, JitterMs + 1) : 0;
                long at = now + Math.Max(0, DelayMs + jitter);
                // Bytes beyond the cap wait their turn behind those before them.
                if (BytesPerSecond > 0) at = Math.Max(at, last + n * 1000L / BytesPerSecond);
                at = Math.Max(at, last);
                last = at;
                due.Writer.TryWrite((at, buffer.AsSpan(0, n).ToArray()));
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or SocketException
                                      or InvalidOperationException)
        {
        }

        due.Writer.TryComplete();
        await writer;
    }
}
