namespace Glimmerfall.Engine.Animation;

/// <summary>
/// A named state of an <see cref="AnimatorLayer"/>: a clip, whether it loops, and optionally the state it moves on
/// to by itself at the end of its first pass (exit time 1), blending over <see cref="TransitionDuration"/>.
/// </summary>
public sealed class AnimatorState
{
    string? nextState;

    internal AnimatorState(string name, AnimationClip clip, bool loop)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary><see cref="Animator.StringToHash"/> of <see cref="Name"/>; the id by which the state is played.</summary>
    public int NameHash { get; }

    public AnimationClip Clip { get; }

    public bool Loop { get; }

    /// <summary>
    /// Name of the state (on the same layer) this one moves on to when its first pass ends; null for none. A state
    /// that loops moves on at the end of its first loop.
    /// </summary>
    public string? NextState
    {
        get => nextState;
        set
        {
            nextState = string.IsNullOrEmpty(value) ? null : value;
            NextStateHash = nextState == null ? 0 : Animator.StringToHash(nextState);
        }
    }

    internal int NextStateHash { get; private set; }

    /// <summary>
    /// Game seconds over which this state and its next one both play; 0 cuts straight over. The next state should
    /// be longer than the blend, or it is past its end by the time it becomes current.
    /// </summary>
    public float TransitionDuration
    {
        get;
        set => field = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Sets the state this one moves on to by itself, and the blend; returns this state.</summary>
    public AnimatorState MovesOnTo(string next, float transitionSeconds = 0f)
    {
        NextState = next;
        TransitionDuration = transitionSeconds;
        return this;
    }

    public override string ToString() => Name;
}
