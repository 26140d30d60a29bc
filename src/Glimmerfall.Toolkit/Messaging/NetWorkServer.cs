using System.Net;
using System.Net.Sockets;
using System.Text;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Toolkit.Messaging;

/// <summary>
/// Listens for line-messaging clients on <see cref="port"/> and accepts them in the background, up to
/// <see cref="maxConnections"/> guests (the first is always accepted; once the limit is reached accepting stays
/// off until <see cref="Close"/> and <see cref="Listen"/>). It starts listening before its first frame and drops
/// the guests that have gone away once a frame. The accept runs on a worker thread; one lock guards the guest
/// list. The frame never waits on a guest: lines sent go into a bounded outgoing buffer per guest, written as the
/// guest takes them, and a receive takes what has arrived. A guest is closed when its buffer would hold more
/// than <see cref="maxPendingBytes"/>, a write to it fails, it takes nothing for <see cref="writeTimeoutMs"/>, or
/// it sends a line longer than <see cref="maxLineLength"/>: a guest that has been sent part of a line is never
/// sent another one after it.
/// </summary>
public sealed class NetWorkServer : Component
{
    /// <summary>Port to listen on; 0 lets the system choose one (see <see cref="LocalPort"/>).</summary>
    public int port = 6321;

    /// <summary>Number of guests after which no further connection is accepted.</summary>
    public int maxConnections = 1;

    /// <summary>The address to listen on: every local IPv4 address unless the scene names one.</summary>
    public string listenAddress = "0.0.0.0";

    /// <summary>The longest line a guest may send, in characters.</summary>
    public int maxLineLength = LineReader.DefaultMaxLineLength;

    /// <summary>How long lines may wait for a guest that takes none of them before it is closed, in milliseconds.</summary>
    public int writeTimeoutMs = 500;

    /// <summary>The most bytes held for one guest; a line that would go past them closes the guest.</summary>
    public int maxPendingBytes = LineSender.DefaultMaxBytes;

    /// <summary>The listener, or none.</summary>
    public TcpListener? server;

    readonly List<Guest> guests = new();
    readonly object gate = new();
    int generation;

    /// <summary>
    /// Whether a further connection would be taken as a guest: from <see cref="Listen"/> until the guests reach
    /// <see cref="maxConnections"/>, which stops accepting until <see cref="Close"/> and <see cref="Listen"/>.
    /// </summary>
    public bool Accepting { get; private set; }

    /// <summary>The port the listener is bound to, or 0 when it is not listening.</summary>
    public int LocalPort { get; private set; }

    /// <summary>The accepted guests, in order of acceptance, as they are at this moment (a copy).</summary>
    public IReadOnlyList<Guest> Guests
    {
        get
        {
            lock (gate) return guests.ToArray();
        }
    }

    protected override void Start() => Listen();

    protected override void Update()
    {
        lock (gate)
            foreach (var guest in guests)
                guest.Pump();
        DropDisconnected();
    }

    protected override void OnDestroy() => Close();

    /// <summary>Listens on the port and begins accepting; if it cannot, the server's node is switched off.</summary>
    public void Listen()
    {
        TcpListener listener;
        int mine;
        lock (gate)
        {
            if (server != null) return;
            try
            {
                listener = new TcpListener(IPAddress.Parse(listenAddress), port);
                listener.Start(Math.Max(1, maxConnections));
            }
            catch (Exception e) when (e is SocketException or FormatException or ArgumentException)
            {
                World.Log.Warn($"The line server cannot listen on {listenAddress}:{port}: {e.Message}");
                LocalPort = 0;
                Node.SetActive(false);
                return;
            }

            server = listener;
            Accepting = true;
            LocalPort = ((IPEndPoint)listener.LocalEndpoint).Port;
            mine = ++generation;
        }

        Accept(listener, mine);
    }

    /// <summary>Closes and removes every guest whose peer has gone away, all in this call.</summary>
    public void DropDisconnected()
    {
        lock (gate)
        {
            for (int i = guests.Count - 1; i >= 0; i--)
            {
                if (guests[i].IsConnected()) continue;
                guests[i].Close();
                guests.RemoveAt(i);
            }
        }
    }

    /// <summary>Sends a line to every guest, in order of acceptance; the results are ignored.</summary>
    public void Broadcast(string data)
    {
        lock (gate)
            foreach (var guest in guests)
                guest.Send(data);
    }

    /// <summary>Closes every guest and stops listening; an accept still pending adds no guest.</summary>
    public void Close()
    {
        lock (gate)
        {
            generation++;
            foreach (var guest in guests) guest.Close();
            guests.Clear();
            server?.Stop();
            server = null;
            Accepting = false;
            LocalPort = 0;
        }
    }

    void Accept(TcpListener listener, int mine)
    {
        try
        {
            listener.BeginAcceptTcpClient(OnAccepted, (listener, mine));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Closed in the meantime: nothing more to accept.
        }
    }

    /// <summary>On a worker thread: takes the new connection as a guest and, below the limit, accepts the next.</summary>
    void OnAccepted(IAsyncResult result)
    {
        var (listener, mine) = ((TcpListener, int))result.AsyncState!;
        TcpClient client;
        try
        {
            client = listener.EndAcceptTcpClient(result);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            return;
        }

        bool more;
        lock (gate)
        {
            if (mine != generation || server != listener)
            {
                client.Close();
                return;
            }

            guests.Add(new Guest(client, maxLineLength, writeTimeoutMs, World.Log, maxPendingBytes));
            World.Log.Debug("Opa");
            more = guests.Count < maxConnections;
            Accepting = more;
        }

        if (more) Accept(listener, mine);
    }

    /// <summary>An accepted client, numbered from 0 in the order the program accepted them.</summary>
    public sealed class Guest
    {
        /// <summary>The next number to give; shared by every server in the program and never reset.</summary>
        public static int clientCounter;

        static readonly UTF8Encoding Utf8 = new(false);

        readonly LineReader reader;
        readonly LineSender sender;
        readonly ILog log;
        bool closed;

        /// <summary>Takes the accepted connection, which the guest now owns, and the next number.</summary>
        public Guest(TcpClient tcp, int maxLineLength = LineReader.DefaultMaxLineLength, int writeTimeoutMs = 500,
            ILog? log = null, int maxPendingBytes = LineSender.DefaultMaxBytes)
        {
            this.tcp = tcp;
            ID = Interlocked.Increment(ref clientCounter) - 1;
            reader = new LineReader(maxLineLength);
            sender = new LineSender(maxPendingBytes, writeTimeoutMs);
            this.log = log ?? new MemoryLog();
            try
            {
                tcp.NoDelay = true;
                tcp.Client.Blocking = false;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // A connection already gone is found out and dropped by the next frame.
            }
        }

        public int ID { get; }

        /// <summary>The accepted connection.</summary>
        public readonly TcpClient tcp;

        /// <summary>Characters held for the guest: lines received and not yet taken, and the line still arriving.</summary>
        public int HeldChars => reader.HeldChars;

        /// <summary>Bytes sent to the guest that it has not taken yet.</summary>
        public int PendingBytes => sender.Pending;

        /// <summary>
        /// Queues the data and a line feed and writes what the guest takes now, never waiting; false when the
        /// guest is closed, or the line does not fit or the write fails, which closes it.
        /// </summary>
        public bool Send(string data)
        {
            if (closed || tcp.Client is not { } socket) return false;
            bool queued = sender.Queue(Utf8.GetBytes(data + "\n"));
            return Pump(socket) && queued;
        }

        /// <summary>Writes what still waits for the guest, as far as it takes it; false once the guest is closed.</summary>
        public bool Pump() => !closed && tcp.Client is { } socket && (sender.Pending == 0 || Pump(socket));

        /// <summary>One whole line that has arrived, without its line end; otherwise, or if the read fails, none.</summary>
        public string? Receive()
        {
            try
            {
                var socket = tcp.Client;
                if (socket == null) return null;
                var line = reader.Receive(socket, 0);
                if (reader.Overflowed && !reader.HasLine) CutOff($"sent a line longer than {reader.MaxLineLength} characters and is cut off");
                return line;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or InvalidOperationException)
            {
                return null;
            }
        }

        /// <summary>
        /// Whether the connection is open, without blocking or taking data: a whole line held is still to be read;
        /// otherwise an idle socket is open, and a readable one is open while it has bytes and closed when it has none.
        /// </summary>
        public bool IsConnected()
        {
            try
            {
                var socket = tcp.Client;
                if (closed || socket == null || !socket.Connected) return false;
                if (reader.HasLine) return true;
                if (!socket.Poll(0, SelectMode.SelectRead)) return true;
                Span<byte> one = stackalloc byte[1];
                return socket.Receive(one, SocketFlags.Peek) == 1;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return false;
            }
        }

        public void Close()
        {
            closed = true;
            tcp.Close();
        }

        bool Pump(Socket socket)
        {
            if (sender.Pump(socket)) return true;
            CutOff($"is closed: {sender.Failed}");
            return false;
        }

        void CutOff(string why)
        {
            if (closed) return;
            closed = true;
            log.Warn($"Line guest {ID} {why}.");
            LineSender.Abort(tcp.Client);
            tcp.Close();
        }
    }
}
