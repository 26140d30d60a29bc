namespace Glimmerfall.Engine.Animation;

/// <summary>How a tween moves between its two ends over the clip's normalized time.</summary>
public enum Ease
{
    Linear,

    /// <summary>Slow at both ends (Hermite, 3t² − 2t³).</summary>
    SmoothStep,

    /// <summary>Starts slowly and speeds up (t²).</summary>
    EaseIn,

    /// <summary>Starts fast and slows down to the end (1 − (1 − t)²).</summary>
    EaseOut,
}
