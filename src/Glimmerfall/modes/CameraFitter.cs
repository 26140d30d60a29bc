using System.Numerics;
using Glimmerfall.Platform;

namespace Glimmerfall.Modes;

/// <summary>
/// Fits the orthographic main camera around a rectangle that frames the board, so that the board fills the
/// screen whatever the screen's proportions. It fits again whenever the window changes size.
/// </summary>
public sealed class CameraFitter : Component
{
    public WorldRect? target;
    int fittedWidth;
    int fittedHeight;

    protected internal override void Start() => Fit();

    protected internal override void LateUpdate()
    {
        if (World.Screen.Width != fittedWidth || World.Screen.Height != fittedHeight) Fit();
    }

    public void Fit()
    {
        var cam = World.MainCamera;
        if (target == null || cam == null) return;
        fittedWidth = World.Screen.Width;
        fittedHeight = World.Screen.Height;
        float screenAspect = (float)World.Screen.Width / World.Screen.Height;
        var size = target.size;
        float targetAspect = size.X / size.Y;
        cam.OrthographicSize = screenAspect >= targetAspect
            ? size.Y * 0.5f
            : size.Y * 0.5f * (targetAspect / screenAspect);
        var p = target.Node.Position;
        // The camera looks along +z, so stepping back is towards -z.
        cam.Node.Position = new Vector3(p.X, p.Y, p.Z - 10f);
    }

    /// <summary>The centre of the frame of a board of width columns and height rows, in the board's parent space.</summary>
    public static Vector2 CentreOf(float width, float height) => new(width * 0.5f - 0.5f, (height - 2.8f) * 0.5f);

    /// <summary>Places and sizes the target for a board of width columns and height rows, then fits.</summary>
    public void AjustBounds(float width, float height)
    {
        if (target == null) return;
        var centre = CentreOf(width, height);
        target.Node.LocalPosition = new Vector3(centre.X, centre.Y, 0f);
        target.size = new Vector2(width + 0.1f, height - 1.6f);
        Fit();
    }
}
