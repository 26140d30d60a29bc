using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;

namespace Glimmerfall.Replay;

/// <summary>
/// The frames of the game being recorded, kept without garbage: each frame's touches go into one store of
/// touches after those of the frames before, and frames and touches fill blocks of a fixed size that are kept
/// from game to game. A game makes new blocks only when it runs longer than the longest kept, and then one at a
/// time, never copying what it holds. <see cref="ToFrames"/> gives the frames as a recording holds them.
/// </summary>
internal sealed class ReplayTape
{
    /// <summary>
    /// Frames (and touches) in one block: some 17 seconds of play at 60 frames per second, in an array small
    /// enough for the collector's young generation (not its large object heap).
    /// </summary>
    public const int BlockSize = 1024;

    /// <summary>
    /// Blocks of each kind kept for the next game, at the most: an hour at 60 frames per second. A longer game's
    /// further blocks are let go when the next one starts.
    /// </summary>
    public const int KeptBlocks = 211;

    // A frame as the tape keeps it, with no reference for the collector to follow: its touches are a range of
    // the touch store.
    readonly record struct Entry(float Delta, float TimeScale, int ScreenWidth, int ScreenHeight, Vector2 Pointer,
        bool PointerHeld, ulong Keys, int FirstTouch, int TouchCount);

    readonly Blocks<Entry> frames = new();
    readonly Blocks<Touch> touches = new();

    public int Count => frames.Count;

    /// <summary>
    /// Bytes of the blocks made so far, let go or not: memory kept for this game and the next, not garbage. It
    /// grows in play only while a game runs longer than every game before it.
    /// </summary>
    public long BlockBytes => frames.Bytes + touches.Bytes;

    /// <summary>Starts a new game's frames; the blocks stay for it.</summary>
    public void Clear()
    {
        frames.Clear();
        touches.Clear();
    }

    /// <summary>Lets go of the blocks beyond <see cref="KeptBlocks"/>, between games.</summary>
    public void Trim()
    {
        frames.Trim(KeptBlocks);
        touches.Trim(KeptBlocks);
    }

    /// <summary>Adds the frame the world's input and clock hold now, as <see cref="ReplayFrame.Of"/> reads it.</summary>
    public void Add(World world)
    {
        var input = world.Input;
        int first = touches.Count;
        for (int i = 0; i < input.TouchCount; i++) touches.Add(input.GetTouch(i));
        var time = world.Time;
        frames.Add(new Entry(time.UnscaledDeltaTime, time.FrameTimeScale, world.Screen.Width, world.Screen.Height,
            input.PointerPosition, input.PointerHeld, ReplayKeys.Held(input), first, input.TouchCount));
    }

    /// <summary>The frames so far as a recording holds them: each with its own array of touches, or none.</summary>
    public List<ReplayFrame> ToFrames()
    {
        var list = new List<ReplayFrame>(frames.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            var e = frames[i];
            Touch[]? own = null;
            if (e.TouchCount > 0)
            {
                own = new Touch[e.TouchCount];
                for (int k = 0; k < own.Length; k++) own[k] = touches[e.FirstTouch + k];
            }

            list.Add(new ReplayFrame(e.Delta, e.TimeScale, e.ScreenWidth, e.ScreenHeight, e.Pointer, e.PointerHeld, e.Keys, own));
        }

        return list;
    }

    /// <summary>A list of values in blocks of <see cref="BlockSize"/>, which clearing keeps.</summary>
    sealed class Blocks<T> where T : struct
    {
        readonly List<T[]> blocks = new(KeptBlocks);

        // The first block is there from the start, for the first game's first frames.
        public Blocks() => AddBlock();

        void AddBlock()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            blocks.Add(new T[BlockSize]);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        public int Count { get; private set; }

        /// <summary>Bytes allocated for blocks since this list was made, the first block's included.</summary>
        public long Bytes { get; private set; }

        public T this[int index] => blocks[index / BlockSize][index % BlockSize];

        public void Add(in T value)
        {
            int block = Count / BlockSize;
            if (block == blocks.Count) AddBlock();

            blocks[block][Count % BlockSize] = value;
            Count++;
        }

        public void Clear() => Count = 0;

        public void Trim(int keep)
        {
            int used = (Count + BlockSize - 1) / BlockSize;
            int from = Math.Max(keep, used);
            if (blocks.Count > from) blocks.RemoveRange(from, blocks.Count - from);
        }
    }
}
