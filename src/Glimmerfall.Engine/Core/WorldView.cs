using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Engine.Core;

/// <summary>
/// Shows another world in this one's place, a replay say: while the view is enabled on an active node, this
/// world's frame is the other world's last picture with only the canvases under the view's node (and under
/// <see cref="Over"/>) on top. The
/// owner steps the other world and calls <see cref="Capture"/> after, inside that world's statics.
/// </summary>
public sealed class WorldView : Component
{
    /// <summary>The world shown; null shows nothing of it, and this world draws as usual.</summary>
    public World? Guest { get; set; }

    /// <summary>
    /// A node of this world whose canvases draw on top as well, beside the view's own: the menus' focus ring, so
    /// that the keys show where they are on the view's controls.
    /// </summary>
    public Node? Over { get; set; }

    /// <summary>What the other world drew when it was last captured.</summary>
    public DrawList Picture { get; } = new();

    /// <summary>Takes the other world's frame as it stands now.</summary>
    public void Capture()
    {
        if (Guest != null) Picture.Collect(Guest);
    }

    protected internal override void OnEnable() => World.View = this;

    protected internal override void OnDisable()
    {
        if (World.View == this) World.View = null;
    }
}
