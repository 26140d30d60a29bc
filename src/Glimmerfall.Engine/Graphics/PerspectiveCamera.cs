using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Graphics;

/// <summary>
/// A camera that sees the 3D scene in perspective from its node, looking along the node's forward (+z) axis with
/// its up (+y) axis up and +x to the right. Screen positions are pixels with the origin at the bottom left. The
/// first enabled one draws the meshes; the interface is drawn over it as always.
/// </summary>
public sealed class PerspectiveCamera : Component
{
    /// <summary>The vertical angle of view, in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The nearest distance drawn, in world units.</summary>
    public float NearClip { get; set; } = 0.05f;

    /// <summary>The farthest distance drawn, in world units.</summary>
    public float FarClip { get; set; } = 500f;

    public Color BackgroundColor { get; set; } = new(0.45f, 0.62f, 0.85f, 1f);

    /// <summary>The light that reaches every surface whatever its facing.</summary>
    public Color AmbientColor { get; set; } = new(0.35f, 0.37f, 0.45f, 1f);

    /// <summary>The camera that draws the 3D scene of a world: the first one enabled, or null.</summary>
    public static PerspectiveCamera? Main(World world)
    {
        var all = WorldSet<PerspectiveCamera>.Of(world);
        return all.Count > 0 ? all[0] : null;
    }

    Screen Screen => World.Screen;

    /// <summary>From world space to the camera's own: x right, y up, z the distance ahead.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var placed = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            return Matrix4x4.Invert(placed, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// A world point on the screen: x and y in pixels, z its distance ahead of the camera in world units
    /// (negative behind it, where x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCamera);
        if (MathF.Abs(p.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, p.Z);
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float ndcX = p.X / (p.Z * tan * Screen.Aspect);
        float ndcY = p.Y / (p.Z * tan);
        return new Vector3((ndcX + 1f) * 0.5f * Screen.Width, (ndcY + 1f) * 0.5f * Screen.Height, p.Z);
    }

    /// <summary>The unit direction, in world space, in which the camera sees a screen point (pixels).</summary>
    public Vector3 ScreenPointToDirection(Vector2 screen)
    {
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float x = (screen.X / Screen.Width * 2f - 1f) * tan * Screen.Aspect;
        float y = (screen.Y / Screen.Height * 2f - 1f) * tan;
        return Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1f), Node.Rotation));
    }

    protected internal override void OnEnable() => WorldSet<PerspectiveCamera>.Add(this);

    protected internal override void OnDisable() => WorldSet<PerspectiveCamera>.Remove(this);
}
