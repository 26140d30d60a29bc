using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Engine.Core;

/// <summary>
/// A window onto another world inside this one's screen: while the pane is enabled on an active node, the other
/// world's last picture is drawn into <see cref="ScreenRect"/> (this world's pixels, origin bottom left), over this
/// world's sprites and under its interface, turned half round when <see cref="Turned"/>. The owner steps the
/// other world and calls <see cref="Capture"/> after, inside that world's statics. Two panes show an online
/// match's two boards, each in a world of its own.
/// </summary>
public sealed class WorldPane : Component
{
    /// <summary>The world shown; null shows nothing.</summary>
    public World? Guest { get; set; }

    /// <summary>Where the picture goes, in this world's screen pixels, origin bottom left.</summary>
    public Rect ScreenRect { get; set; }

    /// <summary>The picture is turned half round about the rectangle's centre, to face the other end of the screen.</summary>
    public bool Turned { get; set; }

    /// <summary>What the other world drew when it was last captured.</summary>
    public DrawList Picture { get; } = new();

    /// <summary>The other world's screen when it was last captured, in its own pixels.</summary>
    public (int Width, int Height) PictureSize { get; private set; }

    /// <summary>Takes the other world's frame as it stands now.</summary>
    public void Capture()
    {
        if (Guest == null) return;
        Picture.Collect(Guest);
        PictureSize = (Guest.Screen.Width, Guest.Screen.Height);
    }

    /// <summary>Takes a frame collected elsewhere (a board that collects its own), for a world of this size.</summary>
    public void Show(Action<DrawList> collect, int width, int height)
    {
        collect(Picture);
        PictureSize = (width, height);
    }

    protected internal override void OnEnable() => World.Panes.Add(this);

    protected internal override void OnDisable() => World.Panes.Remove(this);
}
