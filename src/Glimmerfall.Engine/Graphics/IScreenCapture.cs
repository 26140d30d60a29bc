namespace Glimmerfall.Engine.Graphics;

/// <summary>What a host gives to read the screen: the finished frame, so call it at the end of a frame.</summary>
public interface IScreenCapture
{
    /// <summary>The frame's pixels, or null when the host cannot read them (logged by the host).</summary>
    ScreenPicture? Capture();
}
