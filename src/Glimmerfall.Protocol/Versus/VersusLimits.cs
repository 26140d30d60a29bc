namespace Glimmerfall.Protocol.Versus;

/// <summary>What both ends of the versus channel hold each other to.</summary>
public static class VersusLimits
{
    /// <summary>Frames of a match per second: both boards step exactly this often, whatever the screen's rate.</summary>
    public const int FrameRate = 60;

    /// <summary>The length of a match frame in seconds.</summary>
    public const float FrameTime = 1f / FrameRate;

    /// <summary>Largest message either end may send, in bytes.</summary>
    public const int MaxMessageBytes = 4096;

    /// <summary>Most frames one inputs message may carry: at their longest they still fit <see cref="MaxMessageBytes"/>.</summary>
    public const int MaxFramesPerMessage = 80;

    /// <summary>A digest of each board goes out after every this many frames.</summary>
    public const int DigestEvery = 60;

    /// <summary>Longest player name on the channel, in bytes of UTF-8.</summary>
    public const int MaxNameBytes = 96;

    /// <summary>Where the channel is, under the service's address.</summary>
    public const string Path = "api/versus";
}
