using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Graphics;

/// <summary>
/// Many small pictures that one <see cref="SpriteRenderer"/> draws in its place in the drawing order, each with
/// its own picture, placement and tint, in the renderer's node space: sparks, glints, the pieces of a frame.
/// Room for all of them is made up front, so a frame that fills it makes no garbage; past it, more are refused.
/// </summary>
public sealed class SpriteInstances
{
    readonly Instance[] items;

    public SpriteInstances(int capacity) => items = new Instance[Math.Max(0, capacity)];

    public int Count { get; private set; }

    public int Capacity => items.Length;

    public ref readonly Instance this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref items[index];
        }
    }

    public void Clear() => Count = 0;

    /// <summary>
    /// Adds a picture at <paramref name="position"/> (node space), scaled by <paramref name="scale"/> (1 is the
    /// sprite's own size) and turned by <paramref name="angle"/> radians counter-clockwise; false when full.
    /// </summary>
    public bool Add(Sprite sprite, Vector3 position, Vector2 scale, float angle, Color tint)
    {
        if (Count >= items.Length) return false;
        var world = Matrix4x4.CreateScale(scale.X, scale.Y, 1f);
        if (angle != 0f) world *= Matrix4x4.CreateRotationZ(angle);
        world.Translation = position;
        items[Count++] = new Instance(sprite, world, tint);
        return true;
    }

    /// <summary>One picture: its sprite, its transform in the renderer's node space and its tint.</summary>
    public readonly record struct Instance(Sprite Sprite, Matrix4x4 Transform, Color Tint);
}
