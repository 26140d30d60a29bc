namespace Glimmerfall.Protocol.Versus;

/// <summary>
/// One touch of a board's frame as it travels: the finger, its phase and source (the numbers of the game's own
/// touch phases and sources), and where it is in the board's own screen, in pixels from the bottom left.
/// </summary>
public readonly record struct WireTouch(byte Finger, byte Phase, byte Source, float X, float Y);

/// <summary>
/// What one board saw in one frame of an online match: the play keys held (one bit each, see
/// <see cref="InputFrames.KeyMask"/>) and its touches. A board is the match's seed, its side and the frames of
/// its own input stream, nothing else, so these frames are all that travels between the two machines.
/// </summary>
public readonly record struct InputFrame(ushort Keys, WireTouch[]? Touches)
{
    public static InputFrame Empty => default;

    public bool IsEmpty => Keys == 0 && (Touches == null || Touches.Length == 0);

    public int TouchCount => Touches?.Length ?? 0;

    /// <summary>The same keys and the same touches, in the same order.</summary>
    public bool SameAs(in InputFrame other)
    {
        if (Keys != other.Keys || TouchCount != other.TouchCount) return false;
        for (int i = 0; i < TouchCount; i++)
            if (Touches![i] != other.Touches![i])
                return false;
        return true;
    }
}
