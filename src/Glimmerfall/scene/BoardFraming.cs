using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Platform;

namespace Glimmerfall.Scene;

/// <summary>
/// Keeps the camera around the board whatever the window's proportions: the whole playfield (rows 1 up to the
/// board's height) and its columns stay in view, with a margin; the background fills the view behind it.
/// </summary>
public sealed class BoardFraming : Component
{
    public Grid? board;
    public Camera? camera;
    public SpriteRenderer? background;

    /// <summary>Free space around the board, in board units.</summary>
    public float margin = 0.35f;

    protected internal override void LateUpdate() => Fit();

    protected internal override void Start() => Fit();

    public void Fit()
    {
        if (board == null || camera == null) return;
        float width = board.width + 2f * margin;
        // Rows 1 and up sit from height -0.5 to height - 1.5; the entering row peeks in below.
        float height = board.height - 1 + 2f * margin;
        float aspect = World.Screen.Aspect;
        camera.OrthographicSize = MathF.Max(height / 2f, width / 2f / aspect);
        camera.Node.LocalPosition = new Vector3((board.width - 1) / 2f, (board.height - 1) / 2f - 1f, -10f);
        if (background?.Sprite is { } sprite)
        {
            var size = sprite.WorldSize;
            float viewH = camera.OrthographicSize * 2f;
            float viewW = viewH * aspect;
            float scale = MathF.Max(viewW / size.X, viewH / size.Y);
            background.Node.LocalScale = new Vector3(scale, scale, 1f);
            background.Node.LocalPosition = new Vector3(0, 0, 10f);
        }
    }
}
