/*
 * Plays badly behaved and fair versus clients against a real service over raw WebSockets. Raw
 * registers a player over HTTP, connects with the token it gets and reads messages by their first
 * byte, the kind; Pair queues two such clients and learns which side each one plays. A test then
 * has one client break a rule and checks two ends: the channel closes, and the opponent receives
 * Ended with a forfeit in their favour. Reading only goes forward, so the order in which a test
 * waits for kinds is part of what it checks.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json;
using Glimmerfall.Protocol.Versus;
using Xunit;

namespace Glimmerfall.Service.Tests;

/// <summary>
/// The versus channel held to its rules by clients that break them, spoken to byte by byte on a raw WebSocket:
/// each is dropped, and the player who played fair is told and wins once the other has not come back.
/// </summary>
public sealed class VersusChannelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a service of its own. The times
    /// are set short so that a forfeit arrives well within the 30 seconds the readers wait.
    /// </summary>
    readonly ServiceProcess service = ServiceProcess.Start(null, null, null,
        "Glimmerfall:Versus:GraceSeconds=2", "Glimmerfall:Versus:PongTimeoutSeconds=2", "Glimmerfall:Versus:StartDelayMilliseconds=200");

    readonly HttpClient http = new();

    /// <summary>
    /// The client goes first, while the service it talks to is still there.
    /// </summary>
    public void Dispose()
    {
        http.Dispose();
        service.Dispose();
    }

    [Fact]
    public async Task A_client_without_a_known_token_is_refused_before_the_socket_opens()
    {
        // No header at all, then two tokens that no service gave out.
        foreach (var token in new[] { null, "not-a-token", new string('a', 43) })
        {
            using var socket = new ClientWebSocket();
            // Without this option the socket does not keep the status of the refused handshake,
            // and the check for Unauthorized could not be made.
            socket.Options.CollectHttpResponseDetails = true;
            if (token != null) socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
            await Assert.ThrowsAnyAsync<WebSocketException>(() => socket.ConnectAsync(Channel(), CancellationToken.None));
            Assert.Equal(HttpStatusCode.Unauthorized, socket.HttpStatusCode);
        }
    }

    /// <summary>
    /// Each row has a description, used only in the failure message, and the bytes to send on a
    /// channel that has not queued for anything.
    /// </summary>
    public static IEnumerable<object[]> Garbage()
    {
        yield return new object[] { "an unknown kind", new byte[] { 200, 1, 2, 3 } };
        yield return new object[] { "a queue request cut short", new byte[] { (byte)VersusKind.Queue } };
        // Complete in length and fields, like the request Pair sends; only the difficulty is out
        // of range, so a length check alone does not catch it.
        yield return new object[] { "a queue request for no difficulty", new VersusWriter(VersusKind.Queue).U8(9).U32(BitConverter.SingleToUInt32Bits(1f)).U32(1).ToArray() };
        // Paired goes from the service to a client. Sent the other way, it must be refused
        // although the kind itself is known.
        yield return new object[] { "a message of a service's kind", new VersusWriter(VersusKind.Paired).I64(1).ToArray() };
        yield return new object[] { "a message longer than allowed", new byte[VersusLimits.MaxMessageBytes + 10] };
        // Built like the frames that are sent in a running match; the fault is only that there is
        // no match yet.
        yield return new object[] { "frames before any match", new VersusWriter(VersusKind.Inputs).U8(0).U32(0).Raw(new byte[] { 0x81 }).ToArray() };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task A_client_that_sends_garbage_is_dropped(string what, byte[] message)
    {
        using var client = await Raw.Open(this, "Garbage");
        await client.Send(message);
        Assert.True(await client.Closed(), $"{what}: the channel stayed open");
    }

    [Fact]
    public async Task The_service_figures_count_the_players_waiting_and_the_matches_under_way()
    {
        using var waiting = await Raw.Open(this, "Waiting");
        await waiting.Send(new VersusWriter(VersusKind.Queue).U8(2).U32(BitConverter.SingleToUInt32Bits(1f)).U32(1).ToArray());
        // Waiting for the answer makes sure the service has handled the request before the figures
        // are read.
        await waiting.Until(VersusKind.Queued);
        Assert.Contains("glimmerfall_versus_queue_length 1", await Figures());
        // Leaves the queue before the pair arrives. The second Dispose, at the end of the using,
        // does nothing more.
        waiting.Dispose();

        var (a, b) = await Pair();
        using (a)
        using (b)
        {
            var figures = await Figures();
            Assert.Contains("glimmerfall_versus_matches_running 1", figures);
            // Zero shows both that the two paired players have left the queue and that the one who
            // went away no longer counts.
            Assert.Contains("glimmerfall_versus_queue_length 0", figures);
        }
    }

    Task<string> Figures() => http.GetStringAsync(new Uri(service.Address, "metrics"));

    [Fact]
    public async Task A_client_that_sends_text_is_dropped()
    {
        using var client = await Raw.Open(this, "Texter");
        // A sound WebSocket message whose only fault is its type: the rest of the talk is binary.
        await client.Socket.SendAsync("hello"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        Assert.True(await client.Closed());
    }

    [Fact]
    public async Task A_client_that_sends_the_other_boards_frames_or_bad_frames_is_dropped_and_its_opponent_wins()
    {
        // These are functions of the side because it is known only after pairing. The first uses 1
        // - side to name the opponent's board; the others name their own, so that only their
        // content is wrong.
        foreach (var cheat in new Func<int, byte[]>[]
                 {
                     side => new VersusWriter(VersusKind.Inputs).U8(1 - side).U32(0).Raw(new byte[] { 0x81 }).ToArray(),
                     // A touch with phase 9.
                     side => new VersusWriter(VersusKind.Inputs).U8(side).U32(0).Raw(new byte[] { 0x01, 0, 9, 0, 0, 0, 0, 0, 0, 0, 0 }).ToArray(),
                     // Frames far ahead of the match's clock.
                     side => new VersusWriter(VersusKind.Inputs).U8(side).U32(0).Raw(Enumerable.Repeat((byte)0xFF, 40).ToArray()).ToArray(),
                 })
        {
            // A new pair for each cheat, since the one before ended with a dropped client and a
            // finished match.
            var (a, b) = await Pair();
            using (a)
            using (b)
            {
                await a.Send(cheat(a.Side));
                Assert.True(await a.Closed());
                // Away has to come before Ended. Until throws away what it passes, so were Ended
                // sent first, it would be lost here and the next wait would fail.
                Assert.Equal((byte)VersusKind.Away, (await b.Until(VersusKind.Away))[0]);
                var ended = await b.Until(VersusKind.Ended);
                // In an Ended message, byte 1 is the reason and byte 2 the winning side.
                Assert.Equal((byte)MatchEnd.Forfeit, ended[1]);
                Assert.Equal((byte)b.Side, ended[2]);
            }
        }
    }

    [Fact]
    public async Task A_client_that_never_reads_is_dropped_and_its_opponent_wins()
    {
        var (deaf, fair) = await Pair();
        using (deaf)
        using (fair)
        {
            // The deaf client keeps sending its frames but reads nothing, pings included.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            uint sent = 0;
            // Runs beside the reading below. The frames keep this client busy and in order, about
            // sixty a second, so that its failure to read is the one rule it breaks. Once the
            // service drops it a send throws, which is the expected way out; the 30 seconds are
            // only a limit.
            var deafSending = Task.Run(async () =>
            {
                try
                {
                    while (clock.Elapsed.TotalSeconds < 30)
                    {
                        await deaf.Socket.SendAsync(new VersusWriter(VersusKind.Inputs).U8(deaf.Side).U32(sent).Raw(new byte[] { 0x81 }).ToArray(),
                            WebSocketMessageType.Binary, true, CancellationToken.None);
                        sent++;
                        await Task.Delay(16);
                    }
                }
                catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
                {
                }
            });
            // The fair client must answer pings, or it could be dropped for the same fault as its
            // opponent.
            var ended = await fair.Until(VersusKind.Ended, answerPings: true);
            Assert.Equal((byte)MatchEnd.Forfeit, ended[1]);
            Assert.Equal((byte)fair.Side, ended[2]);
            // A forfeit alone could have other causes; the service's log line tells that it was
            // the missing reading.
            Assert.Contains(service.Output, l => l.Contains("does not read", StringComparison.Ordinal));
            // Awaited before the sockets are disposed, and so that an unexpected exception in the
            // task fails the test.
            await deafSending;
        }
    }

    [Fact]
    public async Task A_result_claimed_while_holding_back_ones_own_frames_never_stands()
    {
        // Needs a service of its own because the shared one does not set the waiting time for
        // reports or the stall limit that decides this match.
        using var strict = ServiceProcess.Start(null, null, null, "Glimmerfall:Versus:StartDelayMilliseconds=200",
            "Glimmerfall:Versus:ReportWaitSeconds=1", "Glimmerfall:Versus:StallSeconds=3");
        var (claims, plays) = await Pair(strict);
        using (claims)
        using (plays)
        {
            // One claims a win far ahead and sends no frames; the other plays on and says nothing of a result.
            await claims.Send(new VersusWriter(VersusKind.Result).U32(900).U8(claims.Side).I32(999).I32(0).ToArray());
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var playing = Task.Run(async () =>
            {
                // The frame number goes up by one with each message, so this player's board has no
                // gaps. The loop ends after 20 seconds, or sooner when the closed channel makes a
                // send fail.
                for (uint f = 0; clock.Elapsed.TotalSeconds < 20; f++)
                {
                    try
                    {
                        await plays.Send(new VersusWriter(VersusKind.Inputs).U8(plays.Side).U32(f).Raw(new byte[] { 0x81 }).ToArray());
                    }
                    catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
                    {
                        return;
                    }

                    await Task.Delay(16);
                }
            });
            // Started before waiting for the other player, so that the claimant reads and answers
            // pings all along. Otherwise it would be dropped for not reading, and the forfeit
            // would say nothing about the claim.
            var readClaims = claims.Until(VersusKind.Ended, answerPings: true);
            var ended = await plays.Until(VersusKind.Ended, answerPings: true);
            // The claim did not stand: the one who held back their board fell behind the match's clock, and lost.
            Assert.Equal((byte)MatchEnd.Forfeit, ended[1]);
            // The claim named its sender as the winner; the service names the other side.
            Assert.Equal((byte)plays.Side, ended[2]);
            // The claimant also has to be told of the end: this wait throws if the channel closes
            // without an Ended message.
            await readClaims;
            await playing;
        }
    }

    Task<(Raw, Raw)> Pair() => Pair(service);

    async Task<(Raw, Raw)> Pair(ServiceProcess on)
    {
        var a = await Raw.Open(this, "Left", on);
        var b = await Raw.Open(this, "Right", on);
        // Both requests go out before either answer is awaited. A match needs two players, so
        // waiting for the first one's Paired here would run into the time limit.
        foreach (var c in new[] { a, b })
            await c.Send(new VersusWriter(VersusKind.Queue).U8(1).U32(BitConverter.SingleToUInt32Bits(1f)).U32(1).ToArray());
        foreach (var c in new[] { a, b })
        {
            var paired = await c.Until(VersusKind.Paired);
            // The side follows the kind byte and fields of 8, 4, 1 and 4 bytes, at index 18. A
            // change in the layout of Paired must be made here too, or the tests would play the
            // wrong side.
            c.Side = paired[1 + 8 + 4 + 1 + 4];
        }

        return (a, b);
    }

    /// <summary>
    /// Keeps the host and port of the service and changes only the scheme, as the WebSocket client
    /// does not take every kind of address.
    /// </summary>
    Uri Channel() => new UriBuilder(new Uri(service.Address, VersusLimits.Path)) { Scheme = "ws" }.Uri;

    sealed class Raw : IDisposable
    {
        public ClientWebSocket Socket { get; } = new();

        /// <summary>
        /// Zero until Pair fills it in from the Paired message, so it means nothing on a client
        /// opened alone.
        /// </summary>
        public int Side { get; set; }

        /// <summary>
        /// The player is registered on the same service that the socket then connects to, since the
        /// token comes from there. The header has to be set before connecting; the options cannot
        /// be changed afterwards.
        /// </summary>
        public static async Task<Raw> Open(VersusChannelTests test, string name, ServiceProcess? on = null)
        {
            on ??= test.service;
            var reply = await test.http.PostAsJsonAsync(new Uri(on.Address, "api/players"), new { name });
            var token = (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
            var raw = new Raw();
            raw.Socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
            await raw.Socket.ConnectAsync(new UriBuilder(new Uri(on.Address, VersusLimits.Path)) { Scheme = "ws" }.Uri, CancellationToken.None);
            return raw;
        }

        /// <summary>
        /// Sends the bytes as one complete binary message, without looking at them, so that tests
        /// can send broken ones.
        /// </summary>
        public Task Send(byte[] message) => Socket.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None);

        /// <summary>Reads until a message of this kind, answering the service's pings as a fair client does; fails after 30 s.</summary>
        public async Task<byte[]> Until(VersusKind kind, bool answerPings = true)
        {
            // One limit for the whole call, not for each read, so a steady stream of other
            // messages cannot keep it going.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var buffer = new byte[VersusLimits.MaxMessageBytes];
            while (true)
            {
                var result = await Socket.ReceiveAsync(buffer, limit.Token);
                if (result.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException($"closed before {kind}");
                // Copied because the next read overwrites the buffer, while the caller keeps the
                // message.
                var message = buffer.AsSpan(0, result.Count).ToArray();
                // The pong returns the ping's content after the kind byte. This comes before the
                // check for the wanted kind, so a ping is answered even when it is the message
                // waited for.
                if (answerPings && message[0] == (byte)VersusKind.Ping)
                    await Send(new VersusWriter(VersusKind.Pong).Raw(message.AsSpan(1)).ToArray());
                if (message[0] == (byte)kind) return message;
            }
        }

        /// <summary>True once the service has ended the channel (within 30 s).</summary>
        public async Task<bool> Closed()
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var buffer = new byte[VersusLimits.MaxMessageBytes];
            try
            {
                while (true)
                {
                    // What arrives is thrown away; only the end of the channel counts here.
                    var result = await Socket.ReceiveAsync(buffer, limit.Token);
                    if (result.MessageType == WebSocketMessageType.Close) return true;
                }
            }
            catch (WebSocketException)
            {
                // A connection cut without a closing handshake counts as ended too.
                return true;
            }
            catch (OperationCanceledException)
            {
                // Still open when the time ran out. Returning false, not throwing, lets the
                // caller's assertion give its own message.
                return false;
            }
        }

        /// <summary>
        /// Drops the connection without a closing handshake, so to the service the player simply
        /// vanishes.
        /// </summary>
        public void Dispose() => Socket.Dispose();
    }
}
