using System.Net.WebSockets;
using System.Threading.Channels;
using Glimmerfall.Protocol.Versus;
using Glimmerfall.Store;
using Microsoft.Extensions.Logging;

namespace Glimmerfall.Service.Versus;

/// <summary>
/// One player's real-time channel: a WebSocket of binary messages, each at most
/// <see cref="VersusLimits.MaxMessageBytes"/>, read on one loop and written from a bounded queue on another.
/// A player who sends more than their share of messages, a message too long, text, or anything the hub cannot
/// read, is dropped; so is one who lets the queue fill or stops answering pings.
/// </summary>
internal sealed class VersusSession : ISeatLink
{
    static long nextId;

    readonly WebSocket socket;
    readonly VersusSettings settings;
    readonly ILogger log;
    readonly Channel<byte[]> outgoing;
    readonly CancellationTokenSource stop = new();
    double tokens;
    long lastRefill;

    public VersusSession(WebSocket socket, StoredPlayer player, VersusSettings settings, ILogger log)
    {
        this.socket = socket;
        Player = player;
        this.settings = settings;
        this.log = log;
        outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Math.Max(8, settings.SendQueue))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        tokens = settings.MessageBurst;
        lastRefill = Environment.TickCount64;
        LastPong = Environment.TickCount64;
    }

    public long Id { get; } = Interlocked.Increment(ref nextId);

    public StoredPlayer Player { get; }

    /// <summary>When the player last answered a ping, in <see cref="Environment.TickCount64"/> milliseconds.</summary>
    public long LastPong { get; set; }

    /// <summary>The room the player plays in, and their side there; the hub's lock guards both.</summary>
    public MatchRoom? Room { get; set; }

    public int Side { get; set; } = -1;

    /// <summary>The instance the player's match lives on, when it is not this one; and the match there.</summary>
    public string? RemoteHome { get; set; }

    public long RemoteRoom { get; set; }

    /// <summary>Why the session was dropped, if it was; null for a channel that closed of itself.</summary>
    public string? DropReason { get; private set; }

    public bool Closed => stop.IsCancellationRequested;

    /// <summary>Queues a message; a player whose queue is full is dropped, since they are not reading.</summary>
    public void Send(byte[] message)
    {
        if (Closed) return;
        if (!outgoing.Writer.TryWrite(message)) Drop("does not read: its messages piled up");
    }

    /// <summary>Ends the channel at once, for a reason the log keeps.</summary>
    public void Drop(string reason)
    {
        if (Closed) return;
        DropReason = reason;
        log.LogWarning("Versus: player {Player} dropped: {Reason}", Player.Id, reason);
        stop.Cancel();
        socket.Abort();
    }

    /// <summary>Reads and writes until the channel ends; every message read goes to <paramref name="received"/>.</summary>
    public async Task Run(Action<VersusSession, byte[]> received)
    {
        var writer = Task.Run(Write);
        var buffer = new byte[VersusLimits.MaxMessageBytes + 1];
        try
        {
            while (!Closed)
            {
                int length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length >= buffer.Length)
                    {
                        Drop("sent a message longer than the channel allows");
                        return;
                    }

                    result = await socket.ReceiveAsync(buffer.AsMemory(length), stop.Token);
                    length += result.Count;
                } while (!result.EndOfMessage);

                if (result.MessageType == WebSocketMessageType.Close) break;
                if (result.MessageType != WebSocketMessageType.Binary || length == 0 || length > VersusLimits.MaxMessageBytes)
                {
                    Drop("sent a message that is not one of the channel's");
                    return;
                }

                if (!Allowed())
                {
                    Drop("sent messages faster than the channel allows");
                    return;
                }

                received(this, buffer.AsSpan(0, length).ToArray());
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The connection is gone; the hub hears of it below.
        }
        finally
        {
            stop.Cancel();
            outgoing.Writer.TryComplete();
            await writer;
        }

        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, limit.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    async Task Write()
    {
        try
        {
            await foreach (var message in outgoing.Reader.ReadAllAsync(stop.Token))
            {
                // A player whose socket takes this long to take one message is not reading.
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                limit.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, settings.PongTimeoutSeconds)));
                await socket.SendAsync(message, WebSocketMessageType.Binary, true, limit.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ChannelClosedException)
        {
            if (!Closed) Drop("its socket stopped taking messages");
        }
    }

    /// <summary>A token bucket: <see cref="VersusSettings.MessagesPerSecond"/> on average, bursts of <see cref="VersusSettings.MessageBurst"/>.</summary>
    bool Allowed()
    {
        long now = Environment.TickCount64;
        tokens = Math.Min(settings.MessageBurst, tokens + (now - lastRefill) / 1000.0 * settings.MessagesPerSecond);
        lastRefill = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
