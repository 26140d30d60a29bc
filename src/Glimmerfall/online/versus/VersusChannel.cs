using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Threading.Channels;
using Glimmerfall.Protocol.Versus;

namespace Glimmerfall.Online.Versus;

/// <summary>
/// The game's end of the versus channel: a WebSocket to the service's <see cref="VersusLimits.Path"/>, opened with
/// the player's token in the Authorization header (never in the address, which logs may keep). It reads and writes
/// on tasks of its own; the frame loop takes what came in with <see cref="TryReceive"/> and queues what goes out
/// with <see cref="Send"/>, and never waits for the network.
/// </summary>
public sealed class VersusChannel : IDisposable
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    readonly ClientWebSocket socket = new();
    readonly ConcurrentQueue<byte[]> incoming = new();
    readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource stop = new();
    long bytesSent;
    long bytesReceived;
    volatile bool open;
    volatile bool closed;
    volatile string? failure;

    VersusChannel()
    {
    }

    /// <summary>The channel is open and messages go through.</summary>
    public bool IsOpen => open && !closed;

    /// <summary>The channel has ended (or never opened); see <see cref="Failure"/>.</summary>
    public bool IsClosed => closed;

    /// <summary>Why the channel ended or could not open, for the player; null while it is fine.</summary>
    public string? Failure => failure;

    /// <summary>The service refused the token: the player must sign in again.</summary>
    public bool Refused { get; private set; }

    /// <summary>Bytes of messages sent and received so far (the WebSocket's own framing not counted).</summary>
    public long BytesSent => Interlocked.Read(ref bytesSent);

    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    /// <summary>Starts opening the channel to the service at <paramref name="service"/> (its base address) for the token's player.</summary>
    public static VersusChannel Open(Uri service, string token)
    {
        var channel = new VersusChannel();
        _ = channel.Run(service, token);
        return channel;
    }

    public static Uri Address(Uri service)
    {
        var builder = new UriBuilder(new Uri(service.AbsoluteUri.EndsWith('/') ? service : new Uri(service.AbsoluteUri + "/"), VersusLimits.Path));
        builder.Scheme = builder.Scheme == Uri.UriSchemeHttps ? "wss" : "ws";
        return builder.Uri;
    }

    public bool TryReceive(out byte[] message) => incoming.TryDequeue(out message!);

    public void Send(byte[] message)
    {
        if (!closed) outgoing.Writer.TryWrite(message);
    }

    /// <summary>Ends the channel: the service sees the connection drop.</summary>
    public void Dispose()
    {
        closed = true;
        stop.Cancel();
        outgoing.Writer.TryComplete();
        try
        {
            socket.Abort();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    async Task Run(Uri service, string token)
    {
        try
        {
            socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
            socket.Options.CollectHttpResponseDetails = true;
            socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
            using (var limit = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
            {
                limit.CancelAfter(ConnectTimeout);
                await socket.ConnectAsync(Address(service), limit.Token);
            }

            open = true;
            var writer = Task.Run(Write);
            await Read();
            outgoing.Writer.TryComplete();
            await writer;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or HttpRequestException
                                      or InvalidOperationException)
        {
            if (socket.HttpStatusCode == HttpStatusCode.Unauthorized)
            {
                Refused = true;
                failure = "The service does not know this sign-in.";
            }
            else if (!stop.IsCancellationRequested)
            {
                failure = open ? "The connection to the service was lost." : "The online service cannot be reached.";
            }
        }
        finally
        {
            closed = true;
            failure ??= stop.IsCancellationRequested ? null : "The connection to the service was lost.";
            outgoing.Writer.TryComplete();
        }
    }

    async Task Read()
    {
        var buffer = new byte[VersusLimits.MaxMessageBytes + 1];
        while (!stop.IsCancellationRequested)
        {
            int length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                if (length >= buffer.Length) throw new WebSocketException("The service sent a message longer than the channel allows.");
                result = await socket.ReceiveAsync(buffer.AsMemory(length), stop.Token);
                length += result.Count;
            } while (!result.EndOfMessage);

            if (result.MessageType == WebSocketMessageType.Close)
            {
                failure = "The service closed the connection.";
                return;
            }

            Interlocked.Add(ref bytesReceived, length);
            if (result.MessageType == WebSocketMessageType.Binary && length > 0) incoming.Enqueue(buffer.AsSpan(0, length).ToArray());
        }
    }

    async Task Write()
    {
        try
        {
            await foreach (var message in outgoing.Reader.ReadAllAsync(stop.Token))
            {
                await socket.SendAsync(message, WebSocketMessageType.Binary, true, stop.Token);
                Interlocked.Add(ref bytesSent, message.Length);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The reader hears of it as well, and says why.
        }
    }
}
