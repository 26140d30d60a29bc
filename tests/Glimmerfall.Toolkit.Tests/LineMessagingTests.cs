/*
 * Checks line-by-line messaging over real loopback sockets, for a server with its guests and for a
 * client. The server accepts and drops guests as the host steps frames, but bytes travel in real
 * time, so tests poll for what should happen and run on for a while to show what should not. The
 * far side is usually a plain socket, which can split a line, leave it unended or stop reading.
 * Guest numbers come from a static counter shared by all servers, so tests compare them with one
 * another and not with fixed values.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Toolkit.Messaging;
using Xunit;

namespace Glimmerfall.Toolkit.Tests;

public class LineMessagingTests
{
    /// <summary>A headless world with a line server on a free loopback port, and plain sockets as its peers.</summary>
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Every peer handed out is kept here, so the rig closes those a test leaves open.
        /// </summary>
        readonly List<TcpClient> peers = new();

        /// <summary>
        /// Port 0 lets the system pick a free port, and LocalPort then tells which; a fixed number
        /// is passed only to provoke a clash.
        /// </summary>
        public Rig(int maxConnections = 1, int maxLineLength = LineReader.DefaultMaxLineLength, int port = 0)
        {
            Host = new HeadlessHost();
            Server = Host.World.CreateNode("Server").AddComponent<NetWorkServer>(s =>
            {
                s.port = port;
                s.listenAddress = "127.0.0.1";
                s.maxConnections = maxConnections;
                s.maxLineLength = maxLineLength;
            });
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public NetWorkServer Server { get; }

        public TcpClient Peer()
        {
            // NoDelay sends small writes at once instead of gathering them, which matters to tests
            // that send part of a line.
            var peer = new TcpClient { NoDelay = true };
            // Connect returns once the system has queued the connection, possibly before the
            // server has accepted it. Tests therefore wait for the guest to appear before they use
            // it.
            peer.Connect(IPAddress.Loopback, Server.LocalPort);
            peers.Add(peer);
            return peer;
        }

        /// <summary>Runs frames until the condition holds, on a generous real-time deadline for a busy machine.</summary>
        public bool Until(Func<bool> condition, double seconds = 60)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                // Looked at before each step and left at the first success. Conditions may consume
                // data, as those calling Receive do, so one that has succeeded must not be run
                // again.
                if (condition()) return true;
                Host.Step();
                // Game time moves with the steps, but sockets need real time; the pause lets data
                // arrive between frames.
                Thread.Sleep(2);
            }

            // One last look, for a condition met by the final step before the deadline.
            return condition();
        }

        /// <summary>Runs frames for a stretch of real time, for things that must not happen.</summary>
        public void For(double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                Host.Step();
                Thread.Sleep(2);
            }
        }

        public void Dispose()
        {
            foreach (var p in peers) p.Dispose();
            Host.Dispose();
        }
    }

    static string ReadLine(TcpClient peer)
    {
        // A line that does not come ends the read with an exception after ten seconds instead of
        // hanging the test.
        peer.ReceiveTimeout = 10_000;
        var bytes = new List<byte>();
        // Reads single bytes so that nothing behind the line end is taken from the stream; the
        // next call starts exactly at the next line. A closed stream also ends the loop, and what
        // was read so far is returned.
        var one = new byte[1];
        while (peer.GetStream().Read(one, 0, 1) == 1 && one[0] != (byte)'\n') bytes.Add(one[0]);
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    static void Write(TcpClient peer, byte[] bytes) => peer.GetStream().Write(bytes);

    static void Write(TcpClient peer, string text) => Write(peer, Encoding.UTF8.GetBytes(text));

    [Fact]
    public void WithOneConnectionAllowedASecondClientIsNeverAcceptedEvenAfterTheFirstLeaves()
    {
        using var rig = new Rig();
        var first = rig.Peer();
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 1));
        Assert.Contains(rig.Host.Log.Lines, l => l.Message == "Opa" && l.Level == LogLevel.Debug);

        // The system completes this connection by itself, so the peer counts as connected although
        // the server does not accept it.
        var second = rig.Peer();
        rig.For(0.3);
        Assert.Single(rig.Server.Guests);

        first.Close();
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 0));
        rig.For(0.3);
        Assert.Empty(rig.Server.Guests);
        // The server logs this word at an acceptance, so a single entry proves that the place
        // freed by the first client was not given to the second.
        Assert.Single(rig.Host.Log.Lines, l => l.Message == "Opa");
        Assert.True(second.Connected);
    }

    [Fact]
    public void WithNoConnectionsAllowedOneClientIsStillAccepted()
    {
        // A limit of 0 works like a limit of 1: one of the two waiting peers gets in and the other
        // does not.
        using var rig = new Rig(maxConnections: 0);
        rig.Peer();
        rig.Peer();
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 1));
        rig.For(0.3);
        Assert.Single(rig.Server.Guests);
    }

    [Fact]
    public void GuestNumbersGoOnAfterTheServerIsClosedAndStartedAgain()
    {
        using var rig = new Rig();
        // Read from the static counter, since other tests may already have moved it on.
        int next = NetWorkServer.Guest.clientCounter;
        rig.Peer();
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 1));
        Assert.Equal(next, rig.Server.Guests[0].ID);

        rig.Server.Close();
        Assert.Empty(rig.Server.Guests);
        Assert.Equal(0, rig.Server.LocalPort);
        rig.Server.Listen();
        // Connects to LocalPort as it is now; listening again on port 0 may have brought a
        // different number.
        rig.Peer();
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 1));
        // The counter carries on across the restart, so the new guest gets the number after the
        // first one's.
        Assert.Equal(next + 1, rig.Server.Guests[0].ID);
    }

    [Fact]
    public void TwoGuestsWhosePeersHaveGoneAreBothRemovedInOneFrame()
    {
        using var rig = new Rig(maxConnections: 3);
        var peers = new[] { rig.Peer(), rig.Peer(), rig.Peer() };
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 3));
        // The middle guest is the one to stay. With gone guests on both sides of it, a removal
        // loop that skips an entry or shifts its index wrongly would leave the wrong list.
        var stays = rig.Server.Guests[1].ID;
        peers[0].Close();
        peers[2].Close();
        // Give the closes time to arrive, then one frame drops both.
        Thread.Sleep(300);
        rig.Host.Step();
        Assert.Equal(new[] { stays }, rig.Server.Guests.Select(g => g.ID));
    }

    /// <summary>
    /// A line may end in a line feed, a carriage return or both, and the pair counts as one end. An
    /// empty line is an empty string, distinct from the null that means nothing is waiting. The
    /// last row has characters of several bytes in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("hello\n", "hello")]
    [InlineData("hello\r\n", "hello")]
    [InlineData("hello\r", "hello")]
    [InlineData("\n", "")]
    [InlineData("gemmes brillantes ✨ größer\n", "gemmes brillantes ✨ größer")]
    public void ReceiveGivesNoneWithNothingWaitingAndALineWithoutItsEnd(string sent, string expected)
    {
        using var rig = new Rig();
        var peer = rig.Peer();
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 1));
        var guest = rig.Server.Guests[0];
        Assert.Null(guest.Receive());

        // A second line goes out in the same write, so that a reader which drops what it has read
        // ahead would lose it.
        Write(peer, sent + "next\n");
        string? line = null;
        Assert.True(rig.Until(() => (line = guest.Receive()) != null));
        Assert.Equal(expected, line);
        // What came behind the line is kept for the next call.
        Assert.Equal("next", guest.Receive());
        Assert.Null(guest.Receive());
    }

    [Fact]
    public void AByteOrderMarkChoosesTheEncodingAndAHalfLineWaitsForItsEnd()
    {
        using var rig = new Rig();
        var peer = rig.Peer();
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 1));
        var guest = rig.Server.Guests[0];

        var utf16 = new UnicodeEncoding(bigEndian: false, byteOrderMark: true);
        // The byte order mark goes first and selects UTF-16 for this guest. The second half is
        // sent without one, so the choice has to last for the connection.
        Write(peer, utf16.GetPreamble().Concat(utf16.GetBytes("wide")).ToArray());
        Thread.Sleep(100);
        // The line has begun but not ended: none, after a wait no longer than the read time-out.
        var clock = Stopwatch.StartNew();
        Assert.Null(guest.Receive());
        Assert.True(clock.ElapsedMilliseconds < 2000);
        Write(peer, utf16.GetBytes(" text\n"));
        string? line = null;
        Assert.True(rig.Until(() => (line = guest.Receive()) != null));
        Assert.Equal("wide text", line);
    }

    [Fact]
    public void BroadcastWritesTheLineToEveryGuestInOrderOfAcceptance()
    {
        using var rig = new Rig(maxConnections: 3);
        var peers = new List<TcpClient>();
        for (int i = 0; i < 3; i++)
        {
            peers.Add(rig.Peer());
            int count = i + 1;
            // Waits for each peer to be accepted before the next connects; otherwise the order of
            // the guests would not have to match the order of the peers.
            Assert.True(rig.Until(() => rig.Server.Guests.Count == count));
        }

        var ids = rig.Server.Guests.Select(g => g.ID).ToArray();
        Assert.Equal(ids.Order(), ids);
        // Two lines, so that reading them back checks their order for each peer and not only their
        // arrival.
        rig.Server.Broadcast("round 1");
        rig.Server.Broadcast("round 2");
        foreach (var peer in peers)
        {
            Assert.Equal("round 1", ReadLine(peer));
            Assert.Equal("round 2", ReadLine(peer));
        }
    }

    [Fact]
    public void AServerWhosePortIsTakenSwitchesItsNodeOff()
    {
        // Holds a port the system chose for as long as the test runs, so the server's attempt to
        // listen there has to fail.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            using var rig = new Rig(port: ((IPEndPoint)taken.LocalEndpoint).Port);
            Assert.False(rig.Server.Node.ActiveSelf);
            Assert.Null(rig.Server.server);
            Assert.Contains(rig.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot listen"));
            // Further frames must pass without an exception, although there is no listener.
            rig.Host.Step(3);
        }
        finally
        {
            taken.Stop();
        }
    }

    [Fact]
    public void AGuestSendingALineLongerThanTheLimitIsCutOff()
    {
        using var rig = new Rig(maxLineLength: 100);
        var peer = rig.Peer();
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 1));
        var guest = rig.Server.Guests[0];
        // A good line and the start of an endless one in a single write: the first must still be
        // delivered, and the 5000 characters without an end run past the limit of 100.
        Write(peer, "short\n" + new string('a', 5000));
        Assert.True(rig.Until(() => guest.Receive() == "short"));
        Assert.True(rig.Until(() =>
        {
            // The excess is noticed while reading, so Receive has to be called on every round; the
            // frames in between take the closed guest off the list.
            guest.Receive();
            return rig.Server.Guests.Count == 0;
        }));
        // Even for the guest that broke the limit, no more than the limit is held in memory.
        Assert.InRange(guest.HeldChars, 0, 100);
        Assert.Contains(rig.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cut off"));
    }

    [Fact]
    public async Task AFloodOfConnectionsAndDataStaysWithinTheLimitsAndTheFramesGoOn()
    {
        const int limit = 4;
        using var rig = new Rig(maxConnections: limit, maxLineLength: 256);
        var flood = new List<TcpClient>();
        var stop = new CancellationTokenSource();
        var senders = new List<Task>();
        // With 200 characters each line stays below the limit of 256, so guests are not cut off
        // for length and the flood goes on.
        var junk = Encoding.UTF8.GetBytes(new string('x', 200) + "\n");
        // Thirty times as many clients as there are places, each writing without pause from a task
        // of its own.
        for (int i = 0; i < 120; i++)
        {
            var peer = new TcpClient();
            flood.Add(peer);
            senders.Add(Task.Run(async () =>
            {
                try
                {
                    await peer.ConnectAsync(IPAddress.Loopback, rig.Server.LocalPort, stop.Token);
                    var stream = peer.GetStream();
                    while (!stop.IsCancellationRequested) await stream.WriteAsync(junk, stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
                {
                    // Refused, reset or stopped: a flood expects it.
                }
            }));
        }

        try
        {
            var clock = Stopwatch.StartNew();
            long slowest = 0;
            int frames = 0;
            while (clock.Elapsed.TotalSeconds < 2)
            {
                var frame = Stopwatch.StartNew();
                rig.Host.Step();
                foreach (var guest in rig.Server.Guests)
                {
                    // Takes at most three lines per guest and frame while the senders keep
                    // writing, so unread data presses on the bound checked next.
                    for (int k = 0; k < 3; k++) guest.Receive();
                    Assert.InRange(guest.HeldChars, 0, 256 + 4096);
                }

                slowest = Math.Max(slowest, frame.ElapsedMilliseconds);
                frames++;
                Assert.InRange(rig.Server.Guests.Count, 0, limit);
            }

            // Ends at exactly the limit: all places were filled, and nobody was dropped for
            // sending fast.
            Assert.Equal(limit, rig.Server.Guests.Count);
            Assert.True(frames > 10, $"only {frames} frames ran");
            // Each guest waits at most its read time-out, so no frame comes near a stall.
            Assert.True(slowest < 1500, $"a frame took {slowest} ms");
        }
        finally
        {
            // Cancelling ends the loops, and disposing the sockets frees a writer stuck on a full
            // connection. Only then are the tasks awaited, with a bound, so that none outlives the
            // test.
            stop.Cancel();
            foreach (var peer in flood) peer.Dispose();
            await Task.WhenAll(senders).WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    [Fact]
    public void TheClientConnectsSendsAndReceivesAndAfterDisconnectingReportsItself()
    {
        using var rig = new Rig();
        var client = rig.Host.World.CreateNode("Client").AddComponent<NetWorkClient>(c => c.port = rig.Server.LocalPort);
        // Connects within the call: the client reports its connection before any frame has run,
        // even though the server has yet to accept it.
        client.Connnect();
        Assert.True(client.IsConnected());
        Assert.NotNull(client.stream);
        Assert.Null(client.Receive());
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 1));
        var guest = rig.Server.Guests[0];

        Assert.True(client.Send("ping"));
        string? heard = null;
        Assert.True(rig.Until(() => (heard = guest.Receive()) != null));
        Assert.Equal("ping", heard);
        Assert.True(guest.Send("pong"));
        // Two lines sent back to back must come out of the client as two separate results, in
        // order.
        Assert.True(guest.Send("again"));
        string? back = null;
        Assert.True(rig.Until(() => (back = client.Receive()) != null));
        Assert.Equal("pong", back);
        Assert.True(rig.Until(() => (back = client.Receive()) != null));
        Assert.Equal("again", back);

        client.Disconnect();
        Assert.False(client.IsConnected());
        Assert.False(client.Send("gone"));
        Assert.Null(client.Receive());
        // A second call on a closed client must do nothing and must not throw.
        client.Disconnect();
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 0));
    }

    [Fact]
    public void AClientThatCannotConnectHasNoConnectionAndRefusesQuietly()
    {
        // Opens and closes a listener merely to learn a port on which nobody is listening, so that
        // the connection is refused.
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        int port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        using var host = new HeadlessHost();
        var client = host.World.CreateNode("Client").AddComponent<NetWorkClient>(c => c.port = port);
        client.Connnect();
        // A failed attempt leaves none of the four fields set, and the calls that follow answer
        // with false or null instead of throwing.
        Assert.Null(client.socket);
        Assert.Null(client.stream);
        Assert.Null(client.writer);
        Assert.Null(client.reader);
        Assert.False(client.IsConnected());
        Assert.False(client.Send("hello"));
        Assert.Null(client.Receive());
        client.Disconnect();
    }

    [Fact]
    public void ASilentServerHoldsTheClientNoLongerThanItsTimeOutAndAnEndlessLineCutsItOff()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            using var host = new HeadlessHost();
            var client = host.World.CreateNode("Client").AddComponent<NetWorkClient>(c =>
            {
                c.port = ((IPEndPoint)listener.LocalEndpoint).Port;
                c.maxLineLength = 64;
            });
            client.Connnect();
            // The connection already waits in the listener's queue, so this returns without help
            // from another thread.
            using var far = listener.AcceptTcpClient();
            Write(far, "half a li");
            Thread.Sleep(100);
            var clock = Stopwatch.StartNew();
            // Half a line gives null without waiting for the rest, and the half is kept: the later
            // call returns the line whole.
            Assert.Null(client.Receive());
            Assert.True(clock.ElapsedMilliseconds < 2000);
            Write(far, "ne\n");
            string? line = null;
            for (int i = 0; i < 200 && line == null; i++)
            {
                line = client.Receive();
                Thread.Sleep(5);
            }

            Assert.Equal("half a line", line);
            // A thousand characters without a line end pass the limit of 64. No frame is stepped
            // here; the client finds the excess in Receive and disconnects there.
            Write(far, new string('z', 1000));
            for (int i = 0; i < 200 && client.IsConnected(); i++)
            {
                client.Receive();
                Thread.Sleep(5);
            }

            Assert.False(client.IsConnected());
            Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("longer than 64"));
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void AClientWhoseServerHasClosedGetsItsLastLinesAndThenReportsItselfDisconnected()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            using var host = new HeadlessHost();
            var client = host.World.CreateNode("Client").AddComponent<NetWorkClient>(c => c.port = ((IPEndPoint)listener.LocalEndpoint).Port);
            client.Connnect();
            // The block closes the far end straight after writing, so the client meets the data
            // and the end of the stream together.
            using (var far = listener.AcceptTcpClient())
                Write(far, "last line\nno end");

            var heard = new List<string>();
            // Relies on the client counting as connected while lines are still unread; if it gave
            // up as soon as the far end closed, the loop would end without them.
            for (int i = 0; i < 400 && client.IsConnected(); i++)
            {
                if (client.Receive() is { } line) heard.Add(line);
                else Thread.Sleep(5);
            }

            // The end of the stream also ends a line, so the unfinished text is delivered as the
            // last one.
            Assert.Equal(new[] { "last line", "no end" }, heard);
            Assert.False(client.IsConnected());
            Assert.False(client.Send("anyone there?"));
            Assert.Null(client.Receive());
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void AfterCloseAPendingAcceptAddsNoGuestAndListeningAgainWorks()
    {
        using var rig = new Rig();
        // Noted before closing, because LocalPort is 0 afterwards.
        int port = rig.Server.LocalPort;
        rig.Server.Close();
        using (var late = new TcpClient())
        {
            // Nothing listens on the old port any more, so the system refuses the connection.
            Assert.ThrowsAny<SocketException>(() => late.Connect(IPAddress.Loopback, port));
        }

        rig.For(0.2);
        Assert.Empty(rig.Server.Guests);
        rig.Server.Listen();
        rig.Peer();
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 1));
    }
    [Fact]
    public void A_guest_that_never_reads_never_holds_the_frame_and_is_closed_before_any_line_is_spliced()
    {
        using var rig = new Rig(maxConnections: 2);
        var deaf = rig.Peer();
        // A small receive buffer fills sooner, so the server's unsent data piles up after fewer
        // frames.
        deaf.ReceiveBufferSize = 4096;
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 1));
        var line = new string('g', 60_000);
        var clock = Stopwatch.StartNew();
        // Counts the lines that Send took on. That means queued, not delivered, so it is only an
        // upper bound for what the peer can find later.
        int accepted = 0, frames = 0;
        // Far more than the system's buffers and the guest's hold: each send used to wait up to half a second.
        for (; frames < 2000 && rig.Server.Guests.Count == 1; frames++)
        {
            if (rig.Server.Guests[0].Send(line)) accepted++;
            rig.Host.Step();
        }

        Assert.True(clock.Elapsed.TotalSeconds < 20, $"{frames} frames took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 0), "the guest that does not read was not closed");
        Assert.Contains(rig.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("does not read"));

        // What reached it is whole lines only: the reset throws away what had not gone out.
        var got = new List<string>();
        var stream = deaf.GetStream();
        deaf.ReceiveTimeout = 2000;
        var bytes = new MemoryStream();
        var chunk = new byte[65536];
        try
        {
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0) bytes.Write(chunk, 0, n);
        }
        catch (IOException)
        {
            // Reset by the server, as it closes a guest that fell behind.
        }

        var text = Encoding.UTF8.GetString(bytes.ToArray());
        // The last piece is what follows the final line end, empty or the start of a line cut
        // short, so the number of whole lines is one less than the number of pieces.
        var lines = text.Split('\n');
        Assert.True(lines.Length - 1 <= accepted);
        // All lines are the same 60,000 letters, so one spliced from two parts would show by its
        // length.
        foreach (var whole in lines[..^1]) Assert.Equal(line, whole);
        // The remainder must be a beginning of the line, which the empty string also is.
        Assert.StartsWith(lines[^1], line);
    }

    [Fact]
    public void A_trickling_guest_costs_the_frame_nothing_and_its_line_is_put_together_over_the_frames()
    {
        using var rig = new Rig(maxConnections: 4);
        var peers = Enumerable.Range(0, 4).Select(_ => rig.Peer()).ToList();
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 4));
        var guests = rig.Server.Guests;
        var word = "trickled";
        var clock = Stopwatch.StartNew();
        var heard = new string?[4];
        // Every round sends one letter to each guest and asks each once, so 32 receives meet a
        // line that has begun but not ended.
        for (int k = 0; k < word.Length; k++)
        {
            foreach (var peer in peers) Write(peer, word[k].ToString());
            Thread.Sleep(5);
            // Asks only while nothing has been heard, so a line that came too early would be kept
            // and caught by the check for null below.
            for (int g = 0; g < 4; g++) heard[g] ??= guests[g].Receive();
        }

        // Each receive used to wait 50 ms for the rest of a line it had begun.
        Assert.True(clock.ElapsedMilliseconds < 8 * 4 * 50, $"the receives took {clock.ElapsedMilliseconds} ms");
        Assert.All(heard, Assert.Null);
        foreach (var peer in peers) Write(peer, "\n");
        for (int g = 0; g < 4; g++)
        {
            int i = g;
            Assert.True(rig.Until(() => (heard[i] = guests[i].Receive()) != null));
            Assert.Equal(word, heard[i]);
        }
    }

    [Fact]
    public void Connecting_again_closes_the_first_connection_so_the_server_keeps_one_guest()
    {
        // Room for three, so the second connection is accepted while the first still counts.
        using var rig = new Rig(maxConnections: 3);
        var client = rig.Host.World.CreateNode("Client").AddComponent<NetWorkClient>(c => c.port = rig.Server.LocalPort);
        client.Connnect();
        // Keeps hold of the first socket to show below that connecting again replaced it and
        // closed it.
        var first = client.socket!;
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 1));
        client.Connnect();
        Assert.NotSame(first, client.socket);
        Assert.False(first.Connected);
        Assert.True(rig.Until(() => rig.Server.Guests.Count == 1 && rig.Server.Guests[0].ID != rig.Server.Guests.Min(g => g.ID) - 1 &&
                                     rig.Server.Guests.Count == 1));
        rig.For(0.3);
        Assert.Single(rig.Server.Guests);
        // Proves that the remaining guest belongs to the new connection, since a line sent through
        // the client reaches it.
        Assert.True(client.Send("still here"));
        string? heard = null;
        Assert.True(rig.Until(() => (heard = rig.Server.Guests[0].Receive()) != null));
        Assert.Equal("still here", heard);
    }

    [Fact]
    public void A_client_whose_server_never_reads_is_disconnected_and_the_frame_goes_on()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            using var host = new HeadlessHost();
            var client = host.World.CreateNode("Client").AddComponent<NetWorkClient>(c =>
            {
                c.port = ((IPEndPoint)listener.LocalEndpoint).Port;
                // 65,536 bytes hold one line of 60,000 characters but not two, so once the
                // system's own buffers are full a second unsent line breaks the limit.
                c.maxPendingBytes = 64 * 1024;
            });
            client.Connnect();
            using var deaf = listener.AcceptTcpClient();
            var clock = Stopwatch.StartNew();
            var line = new string('c', 60_000);
            bool refused = false;
            for (int i = 0; i < 2000 && !refused; i++)
            {
                // Sends succeed as long as the system or the client can hold the line. The first
                // refusal ends the loop, and the 2000 rounds only keep a client that never refuses
                // from running forever.
                refused = !client.Send(line);
                host.Step();
            }

            Assert.True(clock.Elapsed.TotalSeconds < 20, $"the sends took {clock.Elapsed.TotalSeconds:0.0} s");
            Assert.True(refused, "every line was taken by a server that reads none");
            // The refusal is lasting: the client has disconnected, so even a short line is turned
            // down.
            Assert.False(client.Send("more"));
            Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("disconnected"));
        }
        finally
        {
            listener.Stop();
        }
    }
}
