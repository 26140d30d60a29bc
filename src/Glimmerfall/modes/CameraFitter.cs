using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Modes;

/// <summary>
/// Fits the orthographic main camera around a rectangle that frames the board, so that the board fills the
/// screen whatever the screen's proportions. It fits again whenever the window changes size.
/// </summary>
public sealed class CameraFitter : Component
{
    public WorldRect? target;

    /// <summary>
    /// Canvas units at the top of the screen that an interface bar covers (0 for none): the target is framed in
    /// the screen below them. Measured on <see cref="canvas"/>, whose scale turns them into pixels.
    /// </summary>
    public float topInset;

    public Canvas? canvas;

    int fittedWidth;
    int fittedHeight;
    float fittedInset;

    protected override void Start() => Fit();

    protected override void LateUpdate()
    {
        if (World.Screen.Width != fittedWidth || World.Screen.Height != fittedHeight || InsetPixels() != fittedInset) Fit();
    }

    public void Fit()
    {
        var cam = World.MainCamera;
        if (target == null || cam == null) return;
        fittedWidth = World.Screen.Width;
        fittedHeight = World.Screen.Height;
        fittedInset = InsetPixels();
        // The target is framed in the part of the screen below the inset, then that part's view is stretched
        // to the whole screen's height and moved up by half the inset.
        float height = World.Screen.Height - fittedInset;
        float screenAspect = World.Screen.Width / height;
        var size = target.size;
        float targetAspect = size.X / size.Y;
        float half = screenAspect >= targetAspect
            ? size.Y * 0.5f
            : size.Y * 0.5f * (targetAspect / screenAspect);
        cam.OrthographicSize = half * World.Screen.Height / height;
        float up = cam.OrthographicSize * fittedInset / World.Screen.Height;
        var p = target.Node.Position;
        // The camera looks along +z, so stepping back is towards -z.
        cam.Node.Position = new Vector3(p.X, p.Y + up, p.Z - 10f);
    }

    /// <summary>The inset in screen pixels, at most half the screen.</summary>
    float InsetPixels()
    {
        if (topInset <= 0f || canvas == null || World.Screen.Height <= 0) return 0f;
        return MathF.Min(topInset * canvas.ScaleFactor, World.Screen.Height * 0.5f);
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
