using System.Runtime.CompilerServices;

namespace Glimmerfall.Engine.Core;

/// <summary>
/// The components that one phase of the frame may call (or that drawing looks for), in the order they woke,
/// by their sequence numbers. It
/// holds every component enabled since the list was last tidied whose type has the phase, and may still hold
/// some that have been disabled or destroyed since: the frame loop checks each one as it comes to it, and the
/// list drops them at the end of the frame. A component enabled while the phase runs goes into its place in
/// the order, so it gets its call this frame exactly when it would lie after the component being called.
/// </summary>
internal sealed class PhaseList
{
    readonly ComponentLists phase;
    // Room for a busy scene's boards of gems from the start, so that the list does not grow during play.
    Component[] items = new Component[256];
    int count;

    public PhaseList(ComponentLists phase) => this.phase = phase;

    /// <summary>The list this is, as the flag that a component in it carries.</summary>
    public ComponentLists Phase => phase;

    /// <summary>The index of the next component to call while the phase runs.</summary>
    public int Next;

    public int Count => count;

    public Component this[int index] => items[index];

    public void Add(Component c)
    {
        if ((c.Listed & phase) != 0) return;
        c.Listed |= phase;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        int at = PlaceOf(c.Sequence);
        if (at < count) Array.Copy(items, at, items, at + 1, count - at);
        items[at] = c;
        count++;
        // One placed before the component being called moves it, and the rest, one place on.
        if (at < Next) Next++;
    }

    /// <summary>Where a sequence number goes: after every smaller one. Almost always the newest, at the end.</summary>
    int PlaceOf(long sequence)
    {
        if (count == 0 || items[count - 1].Sequence < sequence) return count;
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (items[mid].Sequence < sequence) lo = mid + 1;
            else hi = mid;
        }

        return lo;
    }

    /// <summary>
    /// The next component that woke after <paramref name="after"/> (the one the phase called last, in any of
    /// its lists) and before <paramref name="cutoff"/>, or null at the end of the phase. One enabled behind the
    /// phase's place in the order waits for the next frame, as it would have been passed already.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Component? Peek(long after, long cutoff)
    {
        while (Next < count && items[Next].Sequence <= after) Next++;
        if (Next >= count) return null;
        var c = items[Next];
        return c.Sequence < cutoff ? c : null;
    }

    /// <summary>Drops the components for which <paramref name="keep"/> says no; they may come back when next enabled.</summary>
    public void Tidy(Func<Component, bool> keep)
    {
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (keep(c)) items[w++] = c;
            else c.Listed &= ~phase;
        }

        Array.Clear(items, w, count - w);
        count = w;
    }
}
