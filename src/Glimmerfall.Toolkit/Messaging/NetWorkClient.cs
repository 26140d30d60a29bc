using System.Net.Sockets;
using System.Text;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Toolkit.Messaging;

/// <summary>
/// Connects to a line-messaging server and sends and receives lines of UTF-8 text. Every call runs on the
/// caller's frame and waits on the network at most a short time: <see cref="connectTimeoutMs"/> to connect,
/// <see cref="readTimeoutMs"/> for the rest of a line that has begun, <see cref="writeTimeoutMs"/> for a peer
/// that does not read. A server that sends a line longer than <see cref="maxLineLength"/> is disconnected.
/// </summary>
public sealed class NetWorkClient : Component
{
    /// <summary>Server port.</summary>
    public int port = 6321;

    /// <summary>Server host name or IPv4 address.</summary>
    public string ip = "127.0.0.1";

    public int connectTimeoutMs = 1000;
    public int readTimeoutMs = 50;
    public int writeTimeoutMs = 500;
    public int maxLineLength = LineReader.DefaultMaxLineLength;

    /// <summary>The connection, or none.</summary>
    public TcpClient? socket;

    public NetworkStream? stream;

    /// <summary>UTF-8 line writer on the stream, or none.</summary>
    public StreamWriter? writer;

    /// <summary>Line reader on the stream, or none; kept for the connection, so it may hold later lines.</summary>
    public LineReader? reader;

    /// <summary>Opens the connection, waiting until it is made, fails or runs out of time; on failure every field is none.</summary>
    public void Connnect()
    {
        var client = new TcpClient { NoDelay = true };
        try
        {
            using var timeout = new CancellationTokenSource(Math.Max(1, connectTimeoutMs));
            client.ConnectAsync(ip, port, timeout.Token).AsTask().GetAwaiter().GetResult();
            var s = client.GetStream();
            s.WriteTimeout = Math.Max(1, writeTimeoutMs);
            socket = client;
            stream = s;
            writer = new StreamWriter(s, new UTF8Encoding(false)) { NewLine = "\n" };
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
        }
    }

    public bool IsConnected() => socket is { Connected: true };

    /// <summary>Writes the data and a line feed, and flushes; false without a connection or when the write fails.</summary>
    public bool Send(string data)
    {
        if (writer == null) return false;
        try
        {
            writer.Write(data);
            writer.Write('\n');
            writer.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>One line without its line end, if one is held or bytes are waiting; otherwise none, at once.</summary>
    public string? Receive()
    {
        if (stream == null || reader == null || socket?.Client is not { } connection) return null;
        try
        {
            var line = reader.Receive(connection, readTimeoutMs);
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

    protected override void OnDestroy() => Disconnect();
}
