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

    public SpriteInstances(int capacity)
    {
        items = new Instance[Math.Max(0, capacity)];
        for (int i = 0; i < items.Length; i++) items[i].Transform = Matrix4x4.Identity;
    }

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
        // Scale, then turn about z, then move, written straight into the kept entry: this runs for every spark
        // of every frame. An entry's third row and fourth column never change from the identity's.
        float cos = 1f, sin = 0f;
        if (angle != 0f) (sin, cos) = MathF.SinCos(angle);
        ref var item = ref items[Count++];
        item.Sprite = sprite;
        item.Tint = tint;
        ref var m = ref item.Transform;
        m.M11 = scale.X * cos;
        m.M12 = scale.X * sin;
        m.M21 = -scale.Y * sin;
        m.M22 = scale.Y * cos;
        m.M41 = position.X;
        m.M42 = position.Y;
        m.M43 = position.Z;
        return true;
    }

    /// <summary>One picture: its sprite, its transform in the renderer's node space and its tint.</summary>
    public struct Instance
    {
        public Sprite Sprite;
        public Matrix4x4 Transform;
        public Color Tint;
    }
}
