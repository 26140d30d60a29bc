namespace Glimmerfall.Engine.Animation;

/// <summary>
/// What a layer plays: the state's name hash and its normalized time, the number of passes through its clip
/// (0 at the start, 1 at the end of the first pass, above 1 after it, the last pose held unless it loops). A
/// layer that has played nothing reports hash 0 and an infinite normalized time, as if long finished.
/// </summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(int shortNameHash, float normalizedTime, float length, bool loop)
    {
        ShortNameHash = shortNameHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
    }

    /// <summary>What a layer that plays no state reports.</summary>
    public static AnimatorStateInfo None => new(0, float.PositiveInfinity, 0f, false);

    public int ShortNameHash { get; }

    /// <summary>Passes through the clip so far; see the type's summary.</summary>
    public float NormalizedTime { get; }

    /// <summary>The clip's length in game seconds.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public bool IsName(string name) => ShortNameHash == Animator.StringToHash(name);

    public override string ToString() => $"#{ShortNameHash} at {NormalizedTime:0.###}";
}
