using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Effects;

/// <summary>
/// Steps everything that is only there to be seen, once per drawn frame (on <see cref="World.Collecting"/>), so
/// that a frame nobody draws costs it nothing and the rules never wait for it: the boards' looks, the sparks, the
/// points rising, the shake of a big combo, the menus' backdrop. It also holds the player's "Reduce motion"
/// setting, which takes the shake and the flashes away and thins the sparks.
/// </summary>
public sealed class PlayEffects : Component
{
    /// <summary>Longest step an effect takes at once, in seconds: after a stall it goes on rather than jumps.</summary>
    public const float MaxStep = 0.1f;

    /// <summary>Seconds a shake lasts, and how far it moves the picture at first (world units), for combo 4 and each level more.</summary>
    public const float ShakeSeconds = 0.35f;

    public const float ShakeReach = 0.07f;
    public const float ShakeReachPerLevel = 0.02f;
    public const float ShakeReachMost = 0.15f;

    public EffectPictures? pictures;
    public Sparks? sparks;
    public PointPopups? popups;
    public MenuBackdrop? backdrop;

    readonly List<BoardLook> boards = new();
    readonly List<Action<float>> steps = new();
    Action<World>? onCollecting;
    float last = float.NaN;
    int drawnFrame = int.MinValue;
    float shakeLeft;
    float shakeReach;

    /// <summary>The "Reduce motion" setting as it stands: no shake, no flashes, fewer sparks.</summary>
    public bool ReducedMotion { get; private set; }

    /// <summary>How far the picture is shaken now, in world units.</summary>
    public Vector2 ShakeNow { get; private set; }

    /// <summary>
    /// Whether frames are being drawn: the last or this one was. A burst or a blink begun while none are (a
    /// benchmark's play) would never be seen, so the boards make none.
    /// </summary>
    public bool Drawing => Time.FrameCount - drawnFrame <= 1;

    protected override void Awake()
    {
        ReducedMotion = StoredSettings.ReduceMotion.Read(World.Preferences, World.Log) > 0;
        onCollecting = Step;
        World.Collecting += onCollecting;
    }

    protected override void OnDestroy()
    {
        if (onCollecting != null) World.Collecting -= onCollecting;
    }

    /// <summary>Changes the "Reduce motion" setting and stores it at once, as every setting is.</summary>
    public void SetReducedMotion(bool reduce)
    {
        ReducedMotion = reduce;
        World.Preferences.SetInt(StoredSettings.ReduceMotion.Key, reduce ? 1 : 0);
        if (!reduce) return;
        shakeLeft = 0f;
        ShakeNow = Vector2.Zero;
        if (World.MainCamera is { } camera) camera.DrawShift = Vector2.Zero;
    }

    internal void Add(BoardLook board)
    {
        if (!boards.Contains(board)) boards.Add(board);
    }

    internal void Remove(BoardLook board) => boards.Remove(board);

    /// <summary>Something else to step with the effects, with the seconds since the last drawn frame.</summary>
    public void AddStep(Action<float> step) => steps.Add(step);

    /// <summary>Shakes the picture for a combo of <paramref name="level"/>, the larger the level the further; not with reduced motion.</summary>
    public void Shake(int level)
    {
        if (ReducedMotion) return;
        float reach = MathF.Min(ShakeReachMost, ShakeReach + ShakeReachPerLevel * Math.Max(0, level - BoardLook.ShakeCombo));
        shakeReach = MathF.Max(reach, shakeLeft > 0f ? shakeReach : 0f);
        shakeLeft = ShakeSeconds;
    }

    void Step(World world)
    {
        drawnFrame = Time.FrameCount;
        float now = Time.Time;
        float dt = float.IsNaN(last) ? 0f : Math.Clamp(now - last, 0f, MaxStep);
        last = now;
        for (int i = 0; i < boards.Count; i++) boards[i].Step(dt, now);
        sparks?.Step(dt);
        popups?.Step(dt);
        backdrop?.Step(dt, ReducedMotion, menus: !AnyBoardShown());
        for (int i = 0; i < steps.Count; i++) steps[i](dt);
        StepShake(dt, now);
    }

    bool AnyBoardShown()
    {
        for (int i = 0; i < boards.Count; i++)
            if (boards[i].OnScreen)
                return true;
        return false;
    }

    void StepShake(float dt, float now)
    {
        if (shakeLeft <= 0f && ShakeNow == Vector2.Zero) return;
        shakeLeft = MathF.Max(0f, shakeLeft - dt);
        float k = shakeLeft / ShakeSeconds;
        // Two unrelated wobbles, dying away.
        ShakeNow = shakeLeft > 0f
            ? new Vector2(MathF.Sin(now * 71f), MathF.Cos(now * 53f)) * (shakeReach * k * k)
            : Vector2.Zero;
        if (World.MainCamera is { } camera) camera.DrawShift = ShakeNow;
    }
}
