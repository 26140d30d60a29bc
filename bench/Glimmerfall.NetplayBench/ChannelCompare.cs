/*
 * Measures bytes per second and relay delay for two ways of passing messages between two clients.
 * Run starts one loopback server with a raw WebSocket relay and a hub, then calls Measure on each
 * in turn, once per repeat, and takes medians. Measure does the pacing, stamping and counting and
 * knows nothing of the channel: WebSocketPair or HubPair connects the two clients through its
 * proxies and hands back two send functions and a close. The relay's socket slots and its ready
 * signal are shared across repeats, so they are reset before each WebSocket run.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using Glimmerfall.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Glimmerfall.NetplayBench;

/// <summary>
/// The two ways the service could carry a match, side by side in one run: ASP.NET Core's own WebSockets with our
/// binary messages, and a SignalR hub (its JSON protocol, over WebSockets) that passes the same bytes on. Two
/// clients each send a match's worth of real messages at the match's pace, 60 a second, through a relay of each
/// kind; each client counts when the other's messages arrive, and a proxy of ours counts the bytes on the wire.
/// </summary>
internal static class ChannelCompare
{
    public sealed class RelayHub : Hub
    {
        /// <summary>
        /// Others leaves out the caller, so with two clients connected each message reaches just
        /// the other one, as in the raw relay.
        /// </summary>
        public Task Send(byte[] data) => Clients.Others.SendAsync("Frames", data);
    }

    /// <summary>
    /// Needs two streams, one per side, and at least one repeat, since Medians.Of picks an element
    /// from the runs.
    /// </summary>
    public static async Task<(string Name, double BytesPerSecond, double P50, double P99)[]> Run(IReadOnlyList<byte[]>[] streams, int repeats)
    {
        var builder = WebApplication.CreateBuilder();
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        // The JSON protocol carries a byte array as base64, which makes it a third larger: 300
        // bytes become 400 characters. The limit has to hold the encoded message.
        builder.Services.AddSignalR(o => o.MaximumReceiveMessageSize = 64 * 1024);
        var app = builder.Build();
        app.UseWebSockets();
        // The request handler below captures these two variables, not their present values, so
        // each repeat can put new ones in place while the server keeps running.
        var sockets = new WebSocket?[2];
        var both = new TaskCompletionSource();
        app.Map("/ws", async (HttpContext context) =>
        {
            int me = int.Parse(context.Request.Query["peer"].ToString(), System.Globalization.CultureInfo.InvariantCulture);
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            sockets[me] = socket;
            if (sockets[0] != null && sockets[1] != null) both.TrySetResult();
            var buffer = new byte[8192];
            // The loop keeps the request open; once the handler returns, the connection is over.
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                // A client's connect can finish before the other side's handler has stored its
                // socket, so the first message waits here until both slots are filled.
                await both.Task;
                // Passes on just the bytes received and keeps the end-of-message flag, so a
                // message longer than the buffer crosses in pieces and is still one message to the
                // receiver.
                await sockets[1 - me]!.SendAsync(buffer.AsMemory(0, r.Count), WebSocketMessageType.Binary, r.EndOfMessage, CancellationToken.None);
            }
        });
        app.MapHub<RelayHub>("/hub");
        await app.StartAsync();
        var root = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

        var results = new List<(string, double, double, double)>();
        var ws = new List<(double, double, double)>();
        var hub = new List<(double, double, double)>();
        for (int i = 0; i < repeats; i++)
        {
            // By turns, in the same minutes.
            sockets[0] = sockets[1] = null;
            // A completed source stays completed. With the old one, or with old sockets left in
            // the slots, the first client of a new run would be relayed to a closed connection.
            both = new TaskCompletionSource();
            ws.Add(await Measure(root, streams, WebSocketPair));
            hub.Add(await Measure(root, streams, HubPair));
        }

        await app.StopAsync();
        // Each figure gets its own median, so the three in a row may come from different runs.
        results.Add(("websocket", Medians.Of(ws.Select(r => r.Item1)), Medians.Of(ws.Select(r => r.Item2)), Medians.Of(ws.Select(r => r.Item3))));
        results.Add(("signalr", Medians.Of(hub.Select(r => r.Item1)), Medians.Of(hub.Select(r => r.Item2)), Medians.Of(hub.Select(r => r.Item3))));
        return results.ToArray();
    }

    delegate Task<(Func<byte[], Task> Send0, Func<byte[], Task> Send1, Func<Task> Close)> Pair(Uri root, FaultProxy[] proxies, Action<int> received);

    static async Task<(double BytesPerSecond, double P50, double P99)> Measure(Uri root, IReadOnlyList<byte[]>[] streams, Pair pair)
    {
        var proxies = new[] { new FaultProxy(root), new FaultProxy(root) };
        var clock = Stopwatch.StartNew();
        var sent = new List<double>[] { new(), new() };
        var latencies = new List<double>();
        var counts = new int[2];
        // Arrivals are reported from other threads while the send loop adds stamps; the lock
        // guards the lists and counters they share.
        var gate = new object();
        var (send0, send1, close) = await pair(root, proxies, receiver =>
        {
            // Messages arrive in the order they left: the n-th from the other side is its n-th sent.
            lock (gate)
            {
                int from = 1 - receiver;
                int n = counts[receiver]++;
                if (n < sent[from].Count) latencies.Add(clock.Elapsed.TotalMilliseconds - sent[from][n]);
            }
        });
        // Read after both clients have connected, so the cost of connecting stays out of the byte
        // rate.
        long before = proxies.Sum(p => p.BytesToServer + p.BytesToClient);
        var start = clock.Elapsed;
        int frames = Math.Min(streams[0].Count, streams[1].Count);
        for (int f = 0; f < frames; f++)
        {
            // At the match's pace: a message from each side every frame of 60 a second.
            var due = start + TimeSpan.FromSeconds(f / 60.0);
            var wait = due - clock.Elapsed;
            // Due times count from the start, not from the previous frame, so late wake-ups don't
            // add up: frame 120 is due at 2 s whatever came before. A frame already late goes out
            // at once.
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            // Stamped before sending, so an arrival finds its stamp in the list and the delay
            // includes the send itself.
            lock (gate)
            {
                sent[0].Add(clock.Elapsed.TotalMilliseconds);
                sent[1].Add(clock.Elapsed.TotalMilliseconds);
            }

            // Both sends finish before the next frame, because a WebSocket allows one outstanding
            // send at a time.
            await Task.WhenAll(send0(streams[0][f]), send1(streams[1][f]));
        }

        var end = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < end && (counts[0] < frames || counts[1] < frames)) await Task.Delay(10);
        // Runs to the last arrival, or to the ten-second limit if some are missing, not to the
        // last send.
        double seconds = (clock.Elapsed - start).TotalSeconds;
        // A relayed message counts twice, once through the sender's proxy and once through the
        // receiver's. Read before closing, so closing traffic is left out.
        long bytes = proxies.Sum(p => p.BytesToServer + p.BytesToClient) - before;
        await close();
        foreach (var p in proxies) p.Dispose();
        latencies.Sort();
        // Picks by position in the sorted list: 1,200 frames give 2,400 delays, so p50 is element
        // 1200 and p99 element 2376.
        return (bytes / seconds, latencies[latencies.Count / 2], latencies[(int)(latencies.Count * 0.99)]);
    }

    static async Task<(Func<byte[], Task>, Func<byte[], Task>, Func<Task>)> WebSocketPair(Uri root, FaultProxy[] proxies, Action<int> received)
    {
        var clients = new ClientWebSocket[2];
        var readers = new Task[2];
        for (int i = 0; i < 2; i++)
        {
            clients[i] = new ClientWebSocket();
            var at = new UriBuilder(new Uri(proxies[i].Address, $"ws?peer={i}")) { Scheme = "ws" }.Uri;
            await clients[i].ConnectAsync(at, CancellationToken.None);
            // The loop variable is shared by the closures and would read 2 after the loop; the
            // copy keeps each reader on its own client.
            int me = i;
            readers[i] = Task.Run(async () =>
            {
                var buffer = new byte[8192];
                try
                {
                    while (true)
                    {
                        var r = await clients[me].ReceiveAsync(buffer, CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        // A message that arrives in several pieces counts once, at its last piece,
                        // which keeps the n-th arrival matched to the n-th send.
                        if (r.EndOfMessage) received(me);
                    }
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
                {
                    // Closed at the end of the run.
                }
            });
        }

        Func<byte[], Task> Sender(int i) => m => clients[i].SendAsync(m, WebSocketMessageType.Binary, true, CancellationToken.None);
        return (Sender(0), Sender(1), async () =>
        {
            // Abort makes the pending receives throw, which ends the readers; they are awaited so
            // none reports an arrival after the close.
            foreach (var c in clients) c.Abort();
            await Task.WhenAll(readers);
        }
        );
    }

    static async Task<(Func<byte[], Task>, Func<byte[], Task>, Func<Task>)> HubPair(Uri root, FaultProxy[] proxies, Action<int> received)
    {
        var hubs = new HubConnection[2];
        for (int i = 0; i < 2; i++)
        {
            int me = i;
            hubs[i] = new HubConnectionBuilder()
                .WithUrl(new Uri(proxies[i].Address, "hub"), o =>
                {
                    o.Transports = HttpTransportType.WebSockets;
                    // Goes straight to the WebSocket with no negotiation request first, which
                    // SignalR permits only when WebSockets is the sole transport.
                    o.SkipNegotiation = true;
                })
                .Build();
            // Registered before the connection starts, so no early message is missed. The content
            // is ignored; just the arrival matters.
            hubs[i].On<byte[]>("Frames", _ => received(me));
            await hubs[i].StartAsync();
        }

        // SendAsync does not wait for the hub method to finish, unlike InvokeAsync, so no
        // completion replies add to the bytes or hold up the pace.
        Func<byte[], Task> Sender(int i) => m => hubs[i].SendAsync("Send", m);
        return (Sender(0), Sender(1), async () =>
        {
            foreach (var h in hubs) await h.DisposeAsync();
        }
        );
    }
}
