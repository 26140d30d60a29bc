using System.Buffers.Binary;
using System.Text;

namespace Glimmerfall.Protocol.Versus;

/// <summary>Writes one message of the versus channel: its kind, then its fields, little-endian.</summary>
public sealed class VersusWriter
{
    readonly List<byte> bytes = new(64);

    public VersusWriter(VersusKind kind) => bytes.Add((byte)kind);

    public VersusWriter U8(int value)
    {
        bytes.Add((byte)value);
        return this;
    }

    public VersusWriter U32(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        foreach (var x in b) bytes.Add(x);
        return this;
    }

    public VersusWriter I32(int value) => U32(unchecked((uint)value));

    public VersusWriter U64(ulong value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, value);
        foreach (var x in b) bytes.Add(x);
        return this;
    }

    public VersusWriter I64(long value) => U64(unchecked((ulong)value));

    /// <summary>A string as its length in bytes (one byte) and its UTF-8, cut at <see cref="VersusLimits.MaxNameBytes"/>.</summary>
    public VersusWriter Text(string value)
    {
        var utf8 = Encoding.UTF8.GetBytes(value);
        int n = Math.Min(utf8.Length, VersusLimits.MaxNameBytes);
        // Never half a character.
        while (n > 0 && n < utf8.Length && (utf8[n] & 0xC0) == 0x80) n--;
        bytes.Add((byte)n);
        for (int i = 0; i < n; i++) bytes.Add(utf8[i]);
        return this;
    }

    public VersusWriter Frames(ReadOnlySpan<InputFrame> frames)
    {
        InputFrames.Write(frames, bytes);
        return this;
    }

    public VersusWriter Raw(ReadOnlySpan<byte> raw)
    {
        foreach (var x in raw) bytes.Add(x);
        return this;
    }

    public byte[] ToArray() => bytes.ToArray();
}

/// <summary>Reads the fields of one message in order; any read past its end makes <see cref="Ok"/> false.</summary>
public ref struct VersusReader
{
    readonly ReadOnlySpan<byte> bytes;
    int at;

    public VersusReader(ReadOnlySpan<byte> message)
    {
        bytes = message;
        at = 1;
        Ok = message.Length > 0;
        Kind = Ok ? (VersusKind)message[0] : 0;
    }

    public VersusKind Kind { get; }

    /// <summary>False once a field was missing or malformed.</summary>
    public bool Ok { get; private set; }

    /// <summary>True when every byte has been read: a message with bytes left over is not one of ours.</summary>
    public readonly bool AtEnd => at == bytes.Length;

    public readonly ReadOnlySpan<byte> Rest => at <= bytes.Length ? bytes[at..] : default;

    bool Take(int n)
    {
        if (!Ok || at + n > bytes.Length)
        {
            Ok = false;
            return false;
        }

        return true;
    }

    public int U8()
    {
        if (!Take(1)) return 0;
        return bytes[at++];
    }

    public uint U32()
    {
        if (!Take(4)) return 0;
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);
        at += 4;
        return v;
    }

    public int I32() => unchecked((int)U32());

    public ulong U64()
    {
        if (!Take(8)) return 0;
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(bytes[at..]);
        at += 8;
        return v;
    }

    public long I64() => unchecked((long)U64());

    public string Text()
    {
        int n = U8();
        if (n > VersusLimits.MaxNameBytes || !Take(n))
        {
            Ok = false;
            return "";
        }

        var span = bytes.Slice(at, n);
        at += n;
        try
        {
            return new UTF8Encoding(false, true).GetString(span);
        }
        catch (ArgumentException)
        {
            Ok = false;
            return "";
        }
    }

    /// <summary>The rest of the message as input frames (at most <paramref name="maxFrames"/>); false when malformed.</summary>
    public bool Frames(int maxFrames, List<InputFrame> into)
    {
        if (!Ok) return false;
        var rest = Rest;
        at = bytes.Length;
        if (InputFrames.TryRead(rest, maxFrames, into)) return true;
        Ok = false;
        return false;
    }
}
