using System.Numerics;
using Glimmerfall.Engine.Hosting;

namespace Glimmerfall.Bench;

/// <summary>
/// A finger for the benchmarks: it goes down on one point, moves halfway and then to the other point on the next
/// two frames, lifts, and rests for some frames before it can start again.
/// </summary>
public sealed class ScriptedDrag
{
    readonly HeadlessHost host;
    readonly int restFrames;
    int phase;
    int resting;
    Vector2 from;
    Vector2 to;

    public ScriptedDrag(HeadlessHost host, int restFrames)
    {
        this.host = host;
        this.restFrames = restFrames;
    }

    /// <summary>True when the finger is free to start a new drag.</summary>
    public bool Idle => phase == 0;

    public void Begin(Vector2 start, Vector2 end)
    {
        from = start;
        to = end;
        host.TouchDown(from);
        phase = 1;
    }

    /// <summary>The finger's step for this frame, before the host steps.</summary>
    public void Advance()
    {
        switch (phase)
        {
            case 0:
                return;
            case 1:
                host.TouchMove(Vector2.Lerp(from, to, 0.5f));
                phase = 2;
                return;
            case 2:
                host.TouchMove(to);
                phase = 3;
                return;
            case 3:
                host.TouchUp();
                resting = restFrames;
                phase = resting > 0 ? 4 : 0;
                return;
            default:
                if (--resting <= 0) phase = 0;
                return;
        }
    }
}
