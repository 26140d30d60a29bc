using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Scene;

/// <summary>Scales a background sprite on the camera's node so it always covers the whole view.</summary>
public sealed class BackgroundFill : Component
{
    public Camera? camera;
    public SpriteRenderer? background;

    protected override void LateUpdate()
    {
        if (camera == null || background?.Sprite is not { } sprite) return;
        var size = sprite.WorldSize;
        float viewH = camera.OrthographicSize * 2f;
        float viewW = viewH * World.Screen.Aspect;
        float scale = MathF.Max(viewW / size.X, viewH / size.Y);
        background.Node.LocalScale = new Vector3(scale, scale, 1f);
        background.Node.LocalPosition = new Vector3(0f, 0f, 10f);
    }
}
