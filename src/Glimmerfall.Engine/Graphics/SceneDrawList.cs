/*
 * Flattens a world's node tree into the lights and meshes that one frame draws. Collect empties
 * the lists, takes the camera's matrix and walks the tree from its roots; Walk hands each node's
 * world matrix down to its children and passes meshes and particles to Add, which buffers them
 * with a depth and an arrival number. The buffer is then sorted and copied out. The lists are
 * reused, so a new Collect overwrites what earlier readers of Items and Lights saw.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Graphics;

/// <summary>
/// What the 3D scene draws in a frame, seen from the main <see cref="PerspectiveCamera"/>: the lights, then the
/// meshes (and particles) in drawing order: by queue, the opaque ones in scene order, the transparent ones
/// (queue <see cref="Material.TransparentQueueStart"/> and above) farthest first. Empty when no perspective
/// camera is enabled. The desktop host draws it under the interface; tests read it.
/// </summary>
public sealed class SceneDrawList
{
    readonly List<MeshDraw> items = new();
    readonly List<LightDraw> lights = new();
    readonly List<(MeshDraw Draw, int Seq)> sortBuffer = new();
    /// <summary>
    /// Must be set before the walk starts, since Add measures depths with it.
    /// </summary>
    Matrix4x4 toCamera;

    public IReadOnlyList<MeshDraw> Items => items;

    public IReadOnlyList<LightDraw> Lights => lights;

    public PerspectiveCamera? Camera { get; private set; }

    public void Collect(World world)
    {
        items.Clear();
        lights.Clear();
        sortBuffer.Clear();
        Camera = PerspectiveCamera.Main(world);
        if (Camera == null) return;
        toCamera = Camera.WorldToCamera;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], Matrix4x4.Identity, false);
        sortBuffer.Sort(static (a, b) =>
        {
            int qa = a.Draw.Queue, qb = b.Draw.Queue;
            if (qa != qb) return qa.CompareTo(qb);
            // Operands are swapped for a descending order: depths 3 and 8 come out as 8, then 3.
            if (qa >= Material.TransparentQueueStart && a.Draw.Depth != b.Draw.Depth) return b.Draw.Depth.CompareTo(a.Draw.Depth);
            // List.Sort is not stable, so the arrival number settles ties and keeps scene order
            // from frame to frame.
            return a.Seq.CompareTo(b.Seq);
        });
        foreach (var (draw, _) in sortBuffer) items.Add(draw);
        sortBuffer.Clear();
    }

    void Walk(Node node, Matrix4x4 parentWorld, bool hasParent)
    {
        // Returning here drops the node's whole subtree too.
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        var local = Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation) *
                    Matrix4x4.CreateTranslation(node.LocalPosition);
        // Vectors are rows, so the leftmost matrix applies first: the node's own placement, then
        // its parent's.
        var world = hasParent ? local * parentWorld : local;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer { Mesh: { } mesh } r:
                    Add(mesh, world, r.Material, r.Material.Color);
                    break;
                case ParticleEmitter e:
                    for (int k = 0; k < e.AliveCount; k++)
                    {
                        var (position, size, color) = e.GetParticle(k);
                        // Written as a negation so that a NaN size is skipped along with zero and
                        // negative ones.
                        if (!(size > 0f)) continue;
                        // The node's matrix is left out: particle positions are taken as world
                        // space already.
                        Add(e.Mesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(position), e.Material, color * e.Material.Color);
                    }

                    break;
                case Light light:
                    var tint = light.Color;
                    // Negative intensity counts as 0; an intensity of 2 doubles red, green and
                    // blue but leaves alpha alone.
                    float k2 = MathF.Max(0f, light.Intensity);
                    lights.Add(new LightDraw(light.Kind, world.Translation,
                        Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world)),
                        new Color(tint.r * k2, tint.g * k2, tint.b * k2, tint.a), light.Range));
                    break;
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], world, true);
    }

    void Add(Mesh mesh, in Matrix4x4 world, Material material, Color color)
    {
        // Zero alpha hides a mesh only where the blend weighs its colour by alpha; with other
        // source factors it is kept.
        if (color.a <= 0f && material.SourceBlend == BlendFactor.SrcAlpha) return;
        // Measured at the mesh's origin, so large or overlapping transparent meshes sort by that
        // point alone.
        float depth = Vector3.Transform(world.Translation, toCamera).Z;
        var draw = new MeshDraw(mesh, world, color, material.Queue, material.SourceBlend, material.DestinationBlend,
            material.DepthWrite, material.Unlit, depth);
        sortBuffer.Add((draw, sortBuffer.Count));
    }
}
