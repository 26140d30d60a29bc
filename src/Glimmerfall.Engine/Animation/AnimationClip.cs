using System.Numerics;

namespace Glimmerfall.Engine.Animation;

/// <summary>
/// A length in game seconds and a list of tracks. A track is a function of the clip's normalized time (0 at the
/// start, 1 at the end, clamped), applied by the <see cref="Animator"/> on each frame the clip plays. Tracks take
/// setter callbacks, so a clip can drive any property: a group's alpha, a rectangle's anchored position, a
/// node's scale. The builder methods add a track and return the clip.
/// </summary>
public sealed class AnimationClip
{
    readonly List<Action> begins = new();
    readonly List<Action<float>> tracks = new();

    /// <param name="length">Seconds of game time; 0 (or less) makes a clip that is complete on arrival.</param>
    public AnimationClip(float length = 0f) => Length = float.IsFinite(length) && length > 0f ? length : 0f;

    /// <summary>Length in game seconds; 0 for a clip that jumps straight to its end pose.</summary>
    public float Length { get; }

    public int TrackCount => tracks.Count;

    /// <summary>Adds a raw track: <paramref name="apply"/> receives the normalized time, 0 to 1.</summary>
    public AnimationClip Track(Action<float> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        tracks.Add(apply);
        return this;
    }

    public AnimationClip Tween(float from, float to, Action<float> apply, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(apply);
        return Track(t => apply(from + (to - from) * Evaluate(ease, t)));
    }

    /// <summary>
    /// A tween that starts from the value <paramref name="current"/> reads when the state starts, so an exit that
    /// cuts an entry short carries on from where the entry got to.
    /// </summary>
    public AnimationClip Tween(Func<float> current, float to, Action<float> apply, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(apply);
        float from = 0f;
        begins.Add(() => from = current());
        return Track(t => apply(from + (to - from) * Evaluate(ease, t)));
    }

    /// <summary>A tween of an alpha, kept within 0..1.</summary>
    public AnimationClip Fade(float from, float to, Action<float> setAlpha, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(setAlpha);
        return Tween(from, to, a => setAlpha(Math.Clamp(a, 0f, 1f)), ease);
    }

    /// <summary>A fade from the alpha <paramref name="getAlpha"/> reads when the state starts.</summary>
    public AnimationClip Fade(Func<float> getAlpha, Action<float> setAlpha, float to, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(setAlpha);
        return Tween(getAlpha, to, a => setAlpha(Math.Clamp(a, 0f, 1f)), ease);
    }

    /// <summary>A 2D move, as of a rectangle's anchored position (pixels of its canvas).</summary>
    public AnimationClip Move(Vector2 from, Vector2 to, Action<Vector2> apply, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(apply);
        return Track(t => apply(Vector2.Lerp(from, to, Evaluate(ease, t))));
    }

    /// <summary>A 2D move from the position <paramref name="current"/> reads when the state starts.</summary>
    public AnimationClip Move(Func<Vector2> current, Vector2 to, Action<Vector2> apply, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(apply);
        var from = Vector2.Zero;
        begins.Add(() => from = current());
        return Track(t => apply(Vector2.Lerp(from, to, Evaluate(ease, t))));
    }

    /// <summary>A 3D move, as of a node's local position (world units).</summary>
    public AnimationClip Move(Vector3 from, Vector3 to, Action<Vector3> apply, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(apply);
        return Track(t => apply(Vector3.Lerp(from, to, Evaluate(ease, t))));
    }

    public AnimationClip Scale(Vector3 from, Vector3 to, Action<Vector3> apply, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(apply);
        return Track(t => apply(Vector3.Lerp(from, to, Evaluate(ease, t))));
    }

    /// <summary>The eased fraction of an <see cref="Ease"/> at normalized time t (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.SmoothStep => t * t * (3f - 2f * t),
            Ease.EaseIn => t * t,
            Ease.EaseOut => 1f - (1f - t) * (1f - t),
            _ => t,
        };
    }

    /// <summary>Called when a state of this clip starts: the tracks that start from a current value read it.</summary>
    internal void Begin()
    {
        for (int i = 0; i < begins.Count; i++) begins[i]();
    }

    internal void Apply(float normalized)
    {
        float t = Math.Clamp(normalized, 0f, 1f);
        for (int i = 0; i < tracks.Count; i++) tracks[i](t);
    }
}
