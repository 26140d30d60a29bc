using System.Net.Sockets;
using System.Text;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Toolkit.Messaging;

/// <summary>
/// Connects to a line-messaging server and sends and receives lines of UTF-8 text. Only the connect waits, at
/// most <see cref="connectTimeoutMs"/>; nothing else ever waits on the network. A line sent goes into a bounded
/// outgoing buffer that is written as the server takes it, in this call and each frame after; a receive takes
/// what has arrived and keeps a line still arriving for a later call. The connection is closed when the buffer
/// would hold more than <see cref="maxPendingBytes"/>, a write fails, the server takes nothing for
/// <see cref="writeTimeoutMs"/>, or it sends a line longer than <see cref="maxLineLength"/>.
/// </summary>
public sealed class NetWorkClient : Component
{
    /// <summary>Server port.</summary>
    public int port = 6321;

    /// <summary>Server host name or IPv4 address.</summary>
    public string ip = "127.0.0.1";

    public int connectTimeoutMs = 1000;

    /// <summary>How long lines may wait for a server that takes none of them before the connection is closed, in milliseconds.</summary>
    public int writeTimeoutMs = 500;

    /// <summary>The most bytes held for the server; a line that would go past them closes the connection.</summary>
    public int maxPendingBytes = LineSender.DefaultMaxBytes;

    public int maxLineLength = LineReader.DefaultMaxLineLength;

    /// <summary>The connection, or none.</summary>
    public TcpClient? socket;

    public NetworkStream? stream;

    /// <summary>UTF-8 line writer, or none: what it writes goes out through the outgoing buffer, never waiting.</summary>
    public StreamWriter? writer;

    /// <summary>Line reader on the stream, or none; kept for the connection, so it may hold later lines.</summary>
    public LineReader? reader;

    static readonly UTF8Encoding Utf8 = new(false);

    LineSender? sender;

    /// <summary>Bytes sent and not yet taken by the server.</summary>
    public int PendingBytes => sender?.Pending ?? 0;

    /// <summary>
    /// Opens the connection, waiting until it is made, fails or runs out of time; on failure every field is none.
    /// A connection already open is closed first, so that a server never holds two places for one client.
    /// </summary>
    public void Connnect()
    {
        if (socket != null)
        {
            socket.Close();
            socket = null;
            stream = null;
            writer = null;
            reader = null;
            sender = null;
        }

        var client = new TcpClient { NoDelay = true };
        try
        {
            using var timeout = new CancellationTokenSource(Math.Max(1, connectTimeoutMs));
            client.ConnectAsync(ip, port, timeout.Token).AsTask().GetAwaiter().GetResult();
            var s = client.GetStream();
            client.Client.Blocking = false;
            var lines = new LineSender(maxPendingBytes, writeTimeoutMs);
            socket = client;
            stream = s;
            sender = lines;
            writer = new StreamWriter(new Outgoing(this), Utf8) { NewLine = "\n", AutoFlush = false };
            reader = new LineReader(maxLineLength);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException or ArgumentException or InvalidOperationException)
        {
            World.Log.Info($"The line client cannot connect to {ip}:{port}: {e.Message}");
            client.Dispose();
            socket = null;
            stream = null;
            writer = null;
            reader = null;
            sender = null;
        }
    }

    public bool IsConnected() => socket is { Connected: true };

    /// <summary>
    /// Queues the data and a line feed and writes what the server takes now; false without a connection, or when
    /// the line does not fit or the write fails, which closes the connection.
    /// </summary>
    public bool Send(string data)
    {
        if (sender == null || socket?.Client is not { } connection || !IsConnected()) return false;
        byte[] bytes;
        try
        {
            bytes = Utf8.GetBytes(data + "\n");
        }
        catch (ArgumentException)
        {
            return false;
        }

        // A line that does not fit fails the sender, and the pump then closes the connection.
        bool queued = sender.Queue(bytes);
        return Pump(connection) && queued;
    }

    /// <summary>One line without its line end, if one is held or has arrived whole; otherwise none, at once.</summary>
    public string? Receive()
    {
        if (stream == null || reader == null || socket?.Client is not { } connection) return null;
        try
        {
            var line = reader.Receive(connection, 0);
            if (reader.Overflowed && !reader.HasLine)
            {
                World.Log.Warn($"The line server at {ip}:{port} sent a line longer than {reader.MaxLineLength} characters; disconnected.");
                Disconnect();
            }
            else if (reader.Closed && !reader.HasLine)
            {
                // The server has gone: once its last lines are read, the client says so rather than seem joined.
                World.Log.Info($"The line server at {ip}:{port} closed the connection.");
                Disconnect();
            }

            return line;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Closes the connection; the fields keep their values, so the client then reports itself disconnected.</summary>
    public void Disconnect() => socket?.Close();

    /// <summary>Each frame, whatever still waits in the outgoing buffer goes out as the server takes it.</summary>
    protected override void Update()
    {
        if (sender is { Pending: > 0 } && socket?.Client is { } connection && IsConnected()) Pump(connection);
    }

    protected override void OnDestroy() => Disconnect();

    bool Pump(Socket connection)
    {
        if (sender!.Pump(connection)) return true;
        World.Log.Warn($"The line server at {ip}:{port} is disconnected: {sender.Failed}.");
        LineSender.Abort(connection);
        return false;
    }

    /// <summary>What <see cref="writer"/> writes: into the outgoing buffer, and out at each flush.</summary>
    sealed class Outgoing : Stream
    {
        readonly NetWorkClient client;

        public Outgoing(NetWorkClient client) => this.client = client;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (client.sender == null || !client.sender.Queue(buffer.AsSpan(offset, count)))
                throw new IOException($"The line server at {client.ip}:{client.port} is disconnected.");
        }

        public override void Flush()
        {
            if (client.socket?.Client is not { } connection || !client.Pump(connection))
                throw new IOException($"The line server at {client.ip}:{client.port} is disconnected.");
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
