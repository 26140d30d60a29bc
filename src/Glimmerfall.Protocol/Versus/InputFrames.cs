using System.Buffers.Binary;

namespace Glimmerfall.Protocol.Versus;

/// <summary>
/// The wire form of a run of input frames. A run of empty frames is one byte (0x80 + count, up to 127); any other
/// frame is a byte holding its touch count (bits 0-2) and whether keys follow (bit 3), the keys as two bytes,
/// then each touch as its finger, its phase and source in one byte, and x and y as 32-bit floats. Both ends
/// read with <see cref="TryRead"/>, which refuses anything a well-behaved client would not write.
/// </summary>
public static class InputFrames
{
    /// <summary>Most touches one frame may carry.</summary>
    public const int MaxTouches = 4;

    /// <summary>The play keys a frame may hold: the cursor's moves, swap and push-up for both key sets.</summary>
    public const ushort KeyMask = 0x0FFF;

    /// <summary>How far from the board's screen a touch may be, in pixels, and still be a touch.</summary>
    public const float MaxCoordinate = 100_000f;

    const byte EmptyRun = 0x80;
    const byte HasKeys = 0x08;
    const int MaxRun = 127;
    const int TouchBytes = 10;

    /// <summary>Bytes <see cref="Write"/> takes at most for one frame.</summary>
    public const int MaxFrameBytes = 3 + MaxTouches * TouchBytes;

    /// <summary>Appends the frames' wire form.</summary>
    public static void Write(ReadOnlySpan<InputFrame> frames, List<byte> into)
    {
        Span<byte> buffer = stackalloc byte[MaxFrameBytes];
        int i = 0;
        while (i < frames.Length)
        {
            if (frames[i].IsEmpty)
            {
                int run = 1;
                while (i + run < frames.Length && run < MaxRun && frames[i + run].IsEmpty) run++;
                into.Add((byte)(EmptyRun + run));
                i += run;
                continue;
            }

            int n = WriteFrame(frames[i], buffer);
            for (int k = 0; k < n; k++) into.Add(buffer[k]);
            i++;
        }
    }

    public static byte[] ToBytes(ReadOnlySpan<InputFrame> frames)
    {
        var list = new List<byte>(frames.Length + 8);
        Write(frames, list);
        return list.ToArray();
    }

    static int WriteFrame(in InputFrame frame, Span<byte> into)
    {
        int touches = Math.Min(frame.TouchCount, MaxTouches);
        bool keys = frame.Keys != 0;
        into[0] = (byte)(touches | (keys ? HasKeys : 0));
        int at = 1;
        if (keys)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(into[at..], (ushort)(frame.Keys & KeyMask));
            at += 2;
        }

        for (int t = 0; t < touches; t++)
        {
            var touch = frame.Touches![t];
            into[at] = touch.Finger;
            into[at + 1] = (byte)((touch.Phase & 0x0F) | (touch.Source << 4));
            BinaryPrimitives.WriteSingleLittleEndian(into[(at + 2)..], touch.X);
            BinaryPrimitives.WriteSingleLittleEndian(into[(at + 6)..], touch.Y);
            at += TouchBytes;
        }

        return at;
    }

    /// <summary>
    /// Reads frames until the bytes end. False, with <paramref name="into"/> left as it came, for anything
    /// malformed: a cut frame, more than <paramref name="maxFrames"/> frames, an unknown phase or source, keys
    /// beyond <see cref="KeyMask"/>, a coordinate that is not a finite number within <see cref="MaxCoordinate"/>.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, int maxFrames, List<InputFrame> into)
    {
        int start = into.Count;
        int at = 0;
        while (at < bytes.Length)
        {
            byte head = bytes[at++];
            if (head > EmptyRun)
            {
                int run = head - EmptyRun;
                if (into.Count - start + run > maxFrames) return Fail(into, start);
                for (int k = 0; k < run; k++) into.Add(InputFrame.Empty);
                continue;
            }

            int touches = head & 0x07;
            bool keys = (head & HasKeys) != 0;
            // Zero (an empty frame written at length), a fifth touch or stray bits: not ours.
            if ((head & ~0x0F) != 0 || touches > MaxTouches || (touches == 0 && !keys)) return Fail(into, start);
            if (into.Count - start + 1 > maxFrames) return Fail(into, start);
            ushort keyBits = 0;
            if (keys)
            {
                if (at + 2 > bytes.Length) return Fail(into, start);
                keyBits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
                at += 2;
                if (keyBits == 0 || (keyBits & ~KeyMask) != 0) return Fail(into, start);
            }

            WireTouch[]? list = touches == 0 ? null : new WireTouch[touches];
            for (int t = 0; t < touches; t++)
            {
                if (at + TouchBytes > bytes.Length) return Fail(into, start);
                byte finger = bytes[at];
                int phase = bytes[at + 1] & 0x0F, source = bytes[at + 1] >> 4;
                float x = BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 2)..]);
                float y = BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 6)..]);
                at += TouchBytes;
                if (phase > 4 || source > 1 || !Near(x) || !Near(y)) return Fail(into, start);
                list![t] = new WireTouch(finger, (byte)phase, (byte)source, x, y);
            }

            into.Add(new InputFrame(keyBits, list));
        }

        return true;
    }

    static bool Near(float v) => float.IsFinite(v) && MathF.Abs(v) <= MaxCoordinate;

    static bool Fail(List<InputFrame> into, int start)
    {
        into.RemoveRange(start, into.Count - start);
        return false;
    }
}
