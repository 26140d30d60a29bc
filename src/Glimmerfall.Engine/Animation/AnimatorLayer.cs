namespace Glimmerfall.Engine.Animation;

/// <summary>
/// One layer of an <see cref="Animator"/>: its named states and what it plays now. Layers play independently of
/// each other; each plays one state at a time, two while it blends into a state that follows by itself.
/// </summary>
public sealed class AnimatorLayer
{
    readonly Dictionary<int, AnimatorState> states = new();
    readonly List<AnimatorState> ordered = new();

    internal AnimatorLayer(int index, string name)
    {
        Index = index;
        Name = name;
    }

    public int Index { get; }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => ordered;

    internal Playback? Current;
    internal Playback? Next;

    /// <summary>Game seconds since the blend into <see cref="Next"/> began.</summary>
    internal float BlendElapsed;

    internal float BlendDuration;

    /// <summary>Adds a state; a later state with the same name replaces the earlier one.</summary>
    public AnimatorState AddState(string name, AnimationClip clip, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        var state = new AnimatorState(name, clip, loop);
        if (states.TryGetValue(state.NameHash, out var old)) ordered.Remove(old);
        states[state.NameHash] = state;
        ordered.Add(state);
        return state;
    }

    public AnimatorState? FindState(int hash) => states.GetValueOrDefault(hash);

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));

    public override string ToString() => $"{Index}:{Name}";

    /// <summary>A state being played: how far it has got, and since which frame.</summary>
    internal sealed class Playback
    {
        public Playback(AnimatorState state, float elapsed, int startFrame)
        {
            State = state;
            Elapsed = elapsed;
            StartFrame = startFrame;
        }

        public AnimatorState State { get; }

        /// <summary>Game seconds played.</summary>
        public float Elapsed;

        /// <summary>The frame in which it was started by a request; it does not advance in that frame.</summary>
        public int StartFrame { get; }

        /// <summary>True once a state that does not loop has been given its end pose; it is not applied again.</summary>
        public bool Settled;

        public float NormalizedTime
        {
            get
            {
                float length = State.Clip.Length;
                // A clip without length is complete on arrival: at its end when started, past it once time passes.
                if (length <= 0f) return Elapsed > 0f ? float.PositiveInfinity : 1f;
                return Elapsed / length;
            }
        }

        /// <summary>Where in the clip the pose is taken: clamped to the end, or wrapped when it loops.</summary>
        public float PoseTime
        {
            get
            {
                float n = NormalizedTime;
                if (!State.Loop || float.IsInfinity(n)) return Math.Min(n, 1f);
                return n - MathF.Floor(n);
            }
        }

        public AnimatorStateInfo Info => new(State.NameHash, NormalizedTime, State.Clip.Length, State.Loop);

        public void Apply()
        {
            if (Settled) return;
            State.Clip.Apply(PoseTime);
            if (!State.Loop && NormalizedTime >= 1f) Settled = true;
        }
    }
}
