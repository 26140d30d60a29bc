using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Glimmerfall.Toolkit.Messaging;

/// <summary>
/// Reads text lines from a connection. The data is UTF-8 unless a byte-order mark at its start names another
/// encoding; a line ends at a line feed, a carriage return, or both. Bytes behind the end of a returned line
/// are kept for the next read, never lost. It holds at most one read's worth of lines and one line of at most
/// <see cref="MaxLineLength"/> characters: a longer line marks the reader <see cref="Overflowed"/>, and the
/// connection's owner cuts the peer off.
/// </summary>
public sealed class LineReader
{
    /// <summary>The longest line taken by default, in characters.</summary>
    public const int DefaultMaxLineLength = 4096;

    const int ChunkBytes = 4096;

    static readonly byte[][] Marks =
    [
        [0xEF, 0xBB, 0xBF],
        [0xFF, 0xFE, 0x00, 0x00],
        [0x00, 0x00, 0xFE, 0xFF],
        [0xFF, 0xFE],
        [0xFE, 0xFF],
    ];

    static readonly Encoding[] MarkEncodings =
    [
        new UTF8Encoding(false),
        new UTF32Encoding(bigEndian: false, byteOrderMark: false),
        new UTF32Encoding(bigEndian: true, byteOrderMark: false),
        new UnicodeEncoding(bigEndian: false, byteOrderMark: false),
        new UnicodeEncoding(bigEndian: true, byteOrderMark: false),
    ];

    readonly Queue<string> lines = new();
    readonly StringBuilder partial = new();
    readonly byte[] head = new byte[4];
    readonly byte[] chunk = new byte[ChunkBytes];
    char[] chars = new char[ChunkBytes + 8];
    int headCount;
    int queuedChars;
    Decoder? decoder;
    bool skipLineFeed;

    public LineReader(int maxLineLength = DefaultMaxLineLength) => MaxLineLength = Math.Max(1, maxLineLength);

    /// <summary>The longest line taken, in characters.</summary>
    public int MaxLineLength { get; }

    /// <summary>A line longer than <see cref="MaxLineLength"/> arrived; nothing more is taken.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>The peer closed the connection.</summary>
    public bool Closed { get; private set; }

    /// <summary>A whole line is waiting to be taken.</summary>
    public bool HasLine => lines.Count > 0;

    /// <summary>Characters held: whole lines not yet taken and the line still arriving.</summary>
    public int HeldChars => queuedChars + partial.Length;

    public bool TryTake(out string line)
    {
        if (lines.Count == 0)
        {
            line = "";
            return false;
        }

        line = lines.Dequeue();
        queuedChars -= line.Length;
        return true;
    }

    /// <summary>
    /// One line from the socket: a line held already, or, when bytes are waiting, the next whole line, waiting
    /// at most <paramref name="timeoutMs"/> milliseconds for its end (a line still incomplete then is kept for
    /// the next call). Null when nothing is waiting or the time ran out. When the peer closes, the last text
    /// without a line end is returned as a line.
    /// </summary>
    /// <exception cref="SocketException">The connection failed.</exception>
    /// <exception cref="ObjectDisposedException">The socket was closed.</exception>
    public string? Receive(Socket socket, int timeoutMs)
    {
        if (TryTake(out var held)) return held;
        if (Overflowed || Closed) return null;
        if (socket.Available == 0)
        {
            // Nothing waiting; but readable with nothing to read means the peer has closed, and the text it sent
            // last without a line end is still given out. The poll does not wait.
            return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0 ? End() : null;
        }

        var clock = Stopwatch.StartNew();
        while (true)
        {
            int waiting = socket.Available;
            if (waiting > 0)
            {
                int n = socket.Receive(chunk, 0, Math.Min(waiting, chunk.Length), SocketFlags.None);
                if (n == 0) return End();
                Append(chunk.AsSpan(0, n));
                // Whole lines that came before an overlong one are still given out.
                if (TryTake(out var line)) return line;
                if (Overflowed) return null;
                continue;
            }

            long left = timeoutMs - clock.ElapsedMilliseconds;
            if (left <= 0) return null;
            if (!socket.Poll((int)Math.Min(left * 1000, int.MaxValue), SelectMode.SelectRead)) return null;
            // Readable with nothing to read: the peer has closed.
            if (socket.Available == 0) return End();
        }
    }

    string? End()
    {
        Closed = true;
        if (decoder == null && headCount > 0) Decide();
        Flush();
        if (TryTake(out var line)) return line;
        if (partial.Length == 0) return null;
        var rest = partial.ToString();
        partial.Clear();
        return rest;
    }

    /// <summary>Takes bytes from the connection: decodes them and splits them into lines.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (Overflowed) return;
        if (decoder == null)
        {
            // The first bytes may be a byte-order mark; wait until it is clear whether they are.
            while (bytes.Length > 0 && headCount < head.Length && CouldBeMark())
            {
                head[headCount++] = bytes[0];
                bytes = bytes[1..];
            }

            if (headCount < head.Length && CouldBeMark() && bytes.Length == 0) return;
            Decide();
        }

        Decode(bytes, flush: false);
    }

    bool CouldBeMark()
    {
        foreach (var mark in Marks)
            if (headCount < mark.Length && head.AsSpan(0, headCount).SequenceEqual(mark.AsSpan(0, headCount)))
                return true;
        return false;
    }

    /// <summary>Chooses the encoding by the mark at the start, if any, and decodes what followed it.</summary>
    void Decide()
    {
        var encoding = MarkEncodings[0];
        int skip = 0;
        for (int i = 0; i < Marks.Length; i++)
        {
            var mark = Marks[i];
            if (headCount >= mark.Length && head.AsSpan(0, mark.Length).SequenceEqual(mark))
            {
                encoding = MarkEncodings[i];
                skip = mark.Length;
                break;
            }
        }

        decoder = encoding.GetDecoder();
        Decode(head.AsSpan(skip, headCount - skip), flush: false);
        headCount = 0;
    }

    void Flush() => Decode(ReadOnlySpan<byte>.Empty, flush: true);

    void Decode(ReadOnlySpan<byte> bytes, bool flush)
    {
        if (decoder == null) return;
        int need = decoder.GetCharCount(bytes, flush);
        if (need > chars.Length) chars = new char[need];
        int count = decoder.GetChars(bytes, chars, flush);
        for (int i = 0; i < count; i++)
        {
            char c = chars[i];
            if (skipLineFeed)
            {
                skipLineFeed = false;
                if (c == '\n') continue;
            }

            if (c is '\n' or '\r')
            {
                var line = partial.ToString();
                partial.Clear();
                lines.Enqueue(line);
                queuedChars += line.Length;
                skipLineFeed = c == '\r';
                continue;
            }

            if (partial.Length >= MaxLineLength)
            {
                Overflowed = true;
                partial.Clear();
                return;
            }

            partial.Append(c);
        }
    }
}
