using System.Diagnostics;
using System.Net.Sockets;

namespace Glimmerfall.Toolkit.Messaging;

/// <summary>
/// The bytes waiting to go out on one connection, written without ever waiting for the peer: what the socket
/// takes now goes, the rest waits for the next <see cref="Pump"/>. Lines are queued whole or not at all. The
/// connection's owner closes the connection when the sender has <see cref="Failed"/>: the queue grew past
/// <see cref="MaxBytes"/>, a write failed, or nothing went out for <see cref="StallMs"/> while bytes waited. A
/// line that has begun to go out is never followed by another one on a connection that dropped part of it.
/// </summary>
public sealed class LineSender
{
    /// <summary>Bytes held for a peer by default: many frames of lines, and no more.</summary>
    public const int DefaultMaxBytes = 256 * 1024;

    byte[] buffer = new byte[4096];
    int start;
    int count;
    readonly Stopwatch stalled = new();

    public LineSender(int maxBytes = DefaultMaxBytes, int stallMs = 500)
    {
        MaxBytes = Math.Max(1, maxBytes);
        StallMs = Math.Max(1, stallMs);
    }

    public int MaxBytes { get; }

    public int StallMs { get; }

    /// <summary>Bytes queued and not yet taken by the socket.</summary>
    public int Pending => count;

    /// <summary>Why the connection must close, or null while it may go on.</summary>
    public string? Failed { get; private set; }

    /// <summary>Queues the bytes of whole lines; false, and <see cref="Failed"/> set, when they do not fit.</summary>
    public bool Queue(ReadOnlySpan<byte> bytes)
    {
        if (Failed != null) return false;
        if ((long)count + bytes.Length > MaxBytes)
        {
            Failed = $"more than {MaxBytes} bytes wait for a peer that does not read";
            return false;
        }

        if (start + count + bytes.Length > buffer.Length)
        {
            int size = buffer.Length;
            while (size < count + bytes.Length) size *= 2;
            var grown = size == buffer.Length ? buffer : new byte[size];
            Buffer.BlockCopy(buffer, start, grown, 0, count);
            buffer = grown;
            start = 0;
        }

        if (count == 0) stalled.Restart();
        bytes.CopyTo(buffer.AsSpan(start + count));
        count += bytes.Length;
        return true;
    }

    /// <summary>
    /// Hands the socket what it takes now, without blocking; false, and <see cref="Failed"/> set, when the write
    /// failed or the peer has taken nothing for <see cref="StallMs"/>.
    /// </summary>
    public bool Pump(Socket socket)
    {
        if (Failed != null) return false;
        while (count > 0)
        {
            int sent;
            SocketError error;
            try
            {
                sent = socket.Send(buffer, start, count, SocketFlags.None, out error);
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
            {
                Failed = "the connection is closed";
                return false;
            }

            if (error == SocketError.WouldBlock || (error == SocketError.Success && sent == 0))
            {
                if (stalled.ElapsedMilliseconds < StallMs) return true;
                Failed = $"the peer took nothing for {StallMs} ms";
                return false;
            }

            if (error != SocketError.Success)
            {
                Failed = $"the write failed ({error})";
                return false;
            }

            start += sent;
            count -= sent;
            stalled.Restart();
        }

        start = 0;
        return true;
    }

    /// <summary>
    /// Closes a connection at once, dropping what it still holds: a reset, not an orderly end, so that the peer
    /// does not take the part of a line it got as a whole last line.
    /// </summary>
    public static void Abort(Socket? socket)
    {
        if (socket == null) return;
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }

        socket.Close();
    }
}
