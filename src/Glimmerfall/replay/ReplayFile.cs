using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Glimmerfall.Engine.Input;
using Glimmerfall.Protocol;

namespace Glimmerfall.Replay;

/// <summary>
/// The replay file: a header that never changes between versions (the mark "GFRP", the format's version, the
/// body's length and its SHA-256), then the body, compressed. The body holds the game's version and the version
/// of the rules it was played under, when it was recorded, its title and setup, the frames, each written as what
/// changed since the frame before, and the outcome. A file that is not a replay, is damaged, or was played under
/// other rules is refused with a <see cref="ReplayException"/> whose message says which. Another release of the
/// game under the same rules plays it. Format 1, from before the rules had a version of their own, was written
/// only under the first rules, and is read as such.
/// </summary>
public static class ReplayFile
{
    public const int FormatVersion = 2;

    /// <summary>The first format, whose body has no rules version: every such file was played under rules 1.</summary>
    const int FirstFormat = 1;

    /// <summary>Longest body a replay may have, compressed or not: a day of play at a high frame rate.</summary>
    public const int MaxBodyBytes = 256 * 1024 * 1024;

    static ReadOnlySpan<byte> Mark => "GFRP"u8;

    const int HashBytes = 32;
    const int HeaderBytes = 4 + 2 + 4 + HashBytes;

    const byte NewDelta = 1, NewScale = 2, NewScreen = 4, NewPointer = 8, Held = 16, NewKeys = 32, HasTouches = 64;

    public static byte[] Encode(ReplayRecording replay) => Seal(Mark, FormatVersion, w => WriteBody(w, replay));

    /// <summary>
    /// A file of the replays' kind: the mark, the format, the body's length and its SHA-256, then the body that
    /// <paramref name="write"/> writes, compressed. Other kinds of replay (an online match's) share it with a mark of their own.
    /// </summary>
    internal static byte[] Seal(ReadOnlySpan<byte> mark, int format, Action<BinaryWriter> write)
    {
        var body = new MemoryStream();
        // The writer's small writes are gathered before they reach the compressor, which is slow to call for a
        // few bytes at a time; the compressed bytes are the same.
        using (var deflate = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var buffered = new BufferedStream(deflate, 1 << 16))
        using (var w = new BinaryWriter(buffered, Encoding.UTF8, leaveOpen: true))
            write(w);

        var bytes = body.ToArray();
        var file = new byte[HeaderBytes + bytes.Length];
        mark.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(4, 2), (ushort)format);
        BitConverter.TryWriteBytes(file.AsSpan(6, 4), bytes.Length);
        SHA256.HashData(bytes, file.AsSpan(10, HashBytes));
        bytes.CopyTo(file.AsSpan(HeaderBytes));
        return file;
    }

    /// <summary>Whether the bytes start with this mark.</summary>
    internal static bool HasMark(ReadOnlySpan<byte> file, ReadOnlySpan<byte> mark) => file.Length >= 4 && file[..4].SequenceEqual(mark);

    /// <summary>Reads a sealed body with <paramref name="read"/>, refusing a file that is damaged or of another format.</summary>
    /// <exception cref="ReplayException">The bytes are not such a file, or are damaged.</exception>
    internal static T Open<T>(ReadOnlySpan<byte> file, ReadOnlySpan<byte> mark, int format, Func<BinaryReader, T> read)
    {
        var body = CheckedBody(file, mark, f => f == format, out _);
        try
        {
            using var r = BodyReader(body);
            return read(r);
        }
        catch (Exception e) when (IsDamage(e))
        {
            throw Damaged(e);
        }
    }

    /// <summary>The rules a body was played under, checked against this version's.</summary>
    /// <exception cref="ReplayException">Other rules.</exception>
    internal static void CheckRules(int rules, string version)
    {
        if (rules != GameVersion.Rules) throw OtherRules(rules, version);
    }

    /// <exception cref="ReplayException">The bytes are not a replay this version can play.</exception>
    public static ReplayRecording Decode(ReadOnlySpan<byte> file)
    {
        var body = CheckedBody(file, out int format);
        ReplayRecording replay;
        try
        {
            using var r = BodyReader(body);
            replay = ReadBody(r, format, body.Length);
        }
        catch (Exception e) when (IsDamage(e))
        {
            throw Damaged(e);
        }
        catch (OutOfMemoryException e)
        {
            throw new ReplayException("This replay is too long for the memory this machine has left and cannot be played.", e);
        }

        if (replay.Rules != GameVersion.Rules) throw OtherRules(replay.Rules, replay.GameVersion);
        return replay;
    }

    /// <summary>
    /// The title and start of a replay, read without its frames: what a list of replays shows, at a small part
    /// of the cost of <see cref="Decode"/>. The file is checked as a whole all the same.
    /// </summary>
    /// <exception cref="ReplayException">The bytes are not a replay this version can play.</exception>
    public static (string Title, DateTime Recorded) Summary(ReadOnlySpan<byte> file)
    {
        var body = CheckedBody(file, out int format);
        string version, title;
        int rules;
        long ticks;
        try
        {
            using var r = BodyReader(body);
            version = r.ReadString();
            rules = ReadRules(r, format);
            ticks = r.ReadInt64();
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new FormatException("time");
            title = r.ReadString();
            // Read on to the frame count, so that the list refuses a file whose count no game could have.
            ReadSetup(r);
            FrameCount(r, body.Length);
        }
        catch (Exception e) when (IsDamage(e))
        {
            throw Damaged(e);
        }

        if (rules != GameVersion.Rules) throw OtherRules(rules, version);
        return (title, new DateTime(ticks, DateTimeKind.Utc));
    }

    /// <summary>The compressed body, once the mark, the format, the length and the hash are right.</summary>
    static ReadOnlySpan<byte> CheckedBody(ReadOnlySpan<byte> file, out int format) =>
        CheckedBody(file, Mark, static f => f is FirstFormat or FormatVersion, out format);

    static ReadOnlySpan<byte> CheckedBody(ReadOnlySpan<byte> file, ReadOnlySpan<byte> mark, Func<int, bool> known, out int format)
    {
        if (file.Length < 6 || !file[..4].SequenceEqual(mark))
            throw new ReplayException("This file is not a Glimmerfall replay.");
        format = BitConverter.ToUInt16(file.Slice(4, 2));
        if (!known(format))
            throw new ReplayException($"This replay was saved in another version's format ({format}) and cannot be played by this version of Glimmerfall.");
        if (file.Length < HeaderBytes) throw Damaged();
        int length = BitConverter.ToInt32(file.Slice(6, 4));
        if (length < 0 || length != file.Length - HeaderBytes) throw Damaged();
        var body = file[HeaderBytes..];
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(body, hash);
        if (!hash.SequenceEqual(file.Slice(10, HashBytes))) throw Damaged();
        return body;
    }

    static BinaryReader BodyReader(ReadOnlySpan<byte> body)
    {
        var deflate = new DeflateStream(new MemoryStream(body.ToArray()), CompressionMode.Decompress);
        return new BinaryReader(new LimitedStream(deflate, MaxBodyBytes), Encoding.UTF8);
    }

    static bool IsDamage(Exception e) => e is IOException or InvalidDataException or EndOfStreamException or FormatException
        or OverflowException or ArgumentException;

    static ReplayException OtherRules(int rules, string version) =>
        new($"This replay was played under other rules (rules {rules}, Glimmerfall {version}) and would not play out the same " +
            $"under this version's (rules {GameVersion.Rules}, Glimmerfall {GameVersion.Current}), so it cannot be shown.");

    /// <summary>The rules a body was played under: written after the game's version, or, in the first format, rules 1.</summary>
    static int ReadRules(BinaryReader r, int format)
    {
        if (format == FirstFormat) return 1;
        int rules = r.Read7BitEncodedInt();
        if (rules < 1) throw new FormatException("rules");
        return rules;
    }

    static ReplayException Damaged(Exception? inner = null) => inner == null
        ? new ReplayException("This replay file is damaged and cannot be played.")
        : new ReplayException("This replay file is damaged and cannot be played.", inner);

    static void WriteBody(BinaryWriter w, ReplayRecording replay)
    {
        w.Write(replay.GameVersion);
        w.Write7BitEncodedInt(replay.Rules);
        w.Write(replay.Recorded.ToUniversalTime().Ticks);
        w.Write(replay.Title);
        var names = ReplayKeys.Names();
        w.Write7BitEncodedInt(names.Length);
        foreach (var name in names) w.Write(name);
        var s = replay.Setup;
        w.Write7BitEncodedInt(s.Mode);
        w.Write7BitEncodedInt(s.Difficulty);
        w.Write7BitEncodedInt(s.Level);
        w.Write(s.Solve);
        w.Write(s.FloorParity);
        w.Write(s.RowParity);
        w.Write7BitEncodedInt(s.BotDifficulty);
        w.Write(s.SecondPlayer);
        w.Write(s.Sensitivity);
        w.Write(s.Seed);
        w.Write7BitEncodedInt(s.ScreenWidth);
        w.Write7BitEncodedInt(s.ScreenHeight);
        w.Write(s.Pointer.X);
        w.Write(s.Pointer.Y);
        w.Write(s.PointerHeld);
        w.Write7BitEncodedInt64((long)s.Keys);

        w.Write7BitEncodedInt(replay.Frames.Count);
        var prev = Start(s);
        foreach (var f in replay.Frames)
        {
            byte flags = 0;
            if (BitConverter.SingleToInt32Bits(f.Delta) != BitConverter.SingleToInt32Bits(prev.Delta)) flags |= NewDelta;
            if (BitConverter.SingleToInt32Bits(f.TimeScale) != BitConverter.SingleToInt32Bits(prev.TimeScale)) flags |= NewScale;
            if (f.ScreenWidth != prev.ScreenWidth || f.ScreenHeight != prev.ScreenHeight) flags |= NewScreen;
            if (!SameBits(f.Pointer, prev.Pointer)) flags |= NewPointer;
            if (f.PointerHeld) flags |= Held;
            if (f.Keys != prev.Keys) flags |= NewKeys;
            if (f.Touches is { Length: > 0 }) flags |= HasTouches;
            w.Write(flags);
            if ((flags & NewDelta) != 0) w.Write(f.Delta);
            if ((flags & NewScale) != 0) w.Write(f.TimeScale);
            if ((flags & NewScreen) != 0)
            {
                w.Write7BitEncodedInt(f.ScreenWidth);
                w.Write7BitEncodedInt(f.ScreenHeight);
            }

            if ((flags & NewPointer) != 0)
            {
                w.Write(f.Pointer.X);
                w.Write(f.Pointer.Y);
            }

            if ((flags & NewKeys) != 0) w.Write7BitEncodedInt64((long)f.Keys);
            if ((flags & HasTouches) != 0)
            {
                w.Write7BitEncodedInt(f.Touches!.Length);
                foreach (var t in f.Touches)
                {
                    w.Write7BitEncodedInt(t.fingerId);
                    // The phase in the low bits, what made the touch (a finger or the mouse) above them.
                    w.Write((byte)((int)t.phase | ((int)t.source << 4)));
                    w.Write(t.position.X);
                    w.Write(t.position.Y);
                    w.Write(t.deltaPosition.X);
                    w.Write(t.deltaPosition.Y);
                }
            }

            prev = f;
        }

        w.Write(replay.Outcome);
    }

    /// <summary>The key names and the setup, as <see cref="Summary"/> passes over them.</summary>
    static void ReadSetup(BinaryReader r)
    {
        KeyNames(r);
        Setup(r);
    }

    static string[] KeyNames(BinaryReader r)
    {
        int keyCount = r.Read7BitEncodedInt();
        if (keyCount is < 0 or > 64) throw new FormatException("keys");
        var keyNames = new string[keyCount];
        for (int i = 0; i < keyCount; i++) keyNames[i] = r.ReadString();
        return keyNames;
    }

    static ReplaySetup Setup(BinaryReader r) => new()
    {
        Mode = r.Read7BitEncodedInt(),
        Difficulty = r.Read7BitEncodedInt(),
        Level = r.Read7BitEncodedInt(),
        Solve = r.ReadBoolean(),
        FloorParity = r.ReadBoolean(),
        RowParity = r.ReadBoolean(),
        BotDifficulty = r.Read7BitEncodedInt(),
        SecondPlayer = r.ReadBoolean(),
        Sensitivity = r.ReadSingle(),
        Seed = r.ReadInt32(),
        ScreenWidth = r.Read7BitEncodedInt(),
        ScreenHeight = r.Read7BitEncodedInt(),
        Pointer = new Vector2(r.ReadSingle(), r.ReadSingle()),
        PointerHeld = r.ReadBoolean(),
        Keys = (ulong)r.Read7BitEncodedInt64(),
    };

    /// <summary>
    /// The number of frames, checked before anything is made for them: no more than a recording keeps (the
    /// recorder stops at <see cref="ReplayRecorder.MaxFrames"/>), and no more than the body can hold. Each frame
    /// takes at least one byte, and deflate packs at most 1032 bytes into one, so a body of a few kilobytes
    /// cannot hold millions of frames, whatever its count says.
    /// </summary>
    static int FrameCount(BinaryReader r, int bodyBytes)
    {
        int count = r.Read7BitEncodedInt();
        if (count < 0 || count > ReplayRecorder.MaxFrames || count > bodyBytes * 1032L + 1024) throw new FormatException("frames");
        return count;
    }

    static ReplayRecording ReadBody(BinaryReader r, int format, int bodyBytes)
    {
        string version = r.ReadString();
        int rules = ReadRules(r, format);
        long ticks = r.ReadInt64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new FormatException("time");
        string title = r.ReadString();
        var keyNames = KeyNames(r);
        var map = ReplayKeys.MapFrom(keyNames);
        var setup = Setup(r);
        int count = FrameCount(r, bodyBytes);
        var frames = new List<ReplayFrame>(Math.Min(count, 1 << 16));
        var prev = Start(setup);
        ulong prevKeys = setup.Keys;
        for (int i = 0; i < count; i++)
        {
            byte flags = r.ReadByte();
            float delta = (flags & NewDelta) != 0 ? r.ReadSingle() : prev.Delta;
            float scale = (flags & NewScale) != 0 ? r.ReadSingle() : prev.TimeScale;
            int width = prev.ScreenWidth, height = prev.ScreenHeight;
            if ((flags & NewScreen) != 0)
            {
                width = r.Read7BitEncodedInt();
                height = r.Read7BitEncodedInt();
            }

            var pointer = (flags & NewPointer) != 0 ? new Vector2(r.ReadSingle(), r.ReadSingle()) : prev.Pointer;
            // Written against the frame before as it was recorded; turned into this game's keys as it is kept.
            ulong keys = (flags & NewKeys) != 0 ? (ulong)r.Read7BitEncodedInt64() : prevKeys;
            prevKeys = keys;
            Touch[]? touches = null;
            if ((flags & HasTouches) != 0)
            {
                int n = r.Read7BitEncodedInt();
                if (n is <= 0 or > 64) throw new FormatException("touches");
                touches = new Touch[n];
                for (int k = 0; k < n; k++)
                {
                    int finger = r.Read7BitEncodedInt();
                    byte kind = r.ReadByte();
                    int phase = kind & 0x0F, source = kind >> 4;
                    if (phase > (int)TouchPhase.Canceled || source > (int)TouchSource.Mouse) throw new FormatException("phase");
                    var position = new Vector2(r.ReadSingle(), r.ReadSingle());
                    var moved = new Vector2(r.ReadSingle(), r.ReadSingle());
                    touches[k] = new Touch(finger, position, moved, (TouchPhase)phase, (TouchSource)source);
                }
            }

            var frame = new ReplayFrame(delta, scale, width, height, pointer, (flags & Held) != 0, ReplayKeys.Remap(keys, map), touches);
            frames.Add(frame);
            prev = frame;
        }

        string outcome = r.ReadString();
        return new ReplayRecording
        {
            GameVersion = version,
            Rules = rules,
            Recorded = new DateTime(ticks, DateTimeKind.Utc),
            Title = title,
            Setup = setup with { Keys = ReplayKeys.Remap(setup.Keys, map) },
            Frames = frames,
            Outcome = outcome,
        };
    }

    /// <summary>What the first frame is written against: the setup's input, and no frame length yet.</summary>
    static ReplayFrame Start(ReplaySetup s) =>
        new(float.NaN, 1f, s.ScreenWidth, s.ScreenHeight, s.Pointer, s.PointerHeld, s.Keys, null);

    static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    /// <summary>Reads at most a given number of bytes from a stream, so a damaged body cannot grow without end.</summary>
    sealed class LimitedStream : Stream
    {
        readonly Stream inner;
        long left;

        public LimitedStream(Stream inner, long limit)
        {
            this.inner = inner;
            left = limit;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, (int)Math.Min(count, left + 1));
            left -= n;
            if (left < 0) throw new InvalidDataException("The replay's body is longer than a replay may be.");
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
