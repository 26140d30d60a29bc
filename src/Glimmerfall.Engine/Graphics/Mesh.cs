using System.Numerics;

namespace Glimmerfall.Engine.Graphics;

/// <summary>
/// A triangle mesh in its own space, in world units: positions, one normal per vertex, and three vertex indices
/// per triangle. A mesh does not change once made, so a host may keep its own copy (<see cref="HostHandle"/>).
/// The shared shapes are one unit across and centred on their origin.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices a mesh may have: indices are 16-bit on the graphics card.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    static readonly Lazy<Mesh> cube = new(() => MakeCube());
    static readonly Lazy<Mesh> sphere = new(() => MakeSphere(12, 18));
    static readonly Lazy<Mesh> cylinder = new(() => MakeCylinder(18, 0.5f, 0.5f));
    static readonly Lazy<Mesh> cone = new(() => MakeCylinder(18, 0.5f, 0f));
    static readonly Lazy<Mesh> capsule = new(() => MakeCapsule(8, 18));
    static readonly Lazy<Mesh> quad = new(() => MakeQuad());

    readonly Vector3[] vertices;
    readonly Vector3[] normals;
    readonly ushort[] triangles;

    /// <exception cref="ArgumentException">The arrays do not make a mesh: lengths differ, too many vertices, or an index out of range.</exception>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] triangles)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException($"Mesh '{name}': {vertices.Length} vertices but {normals.Length} normals.");
        if (vertices.Length > MaxVertices) throw new ArgumentException($"Mesh '{name}': {vertices.Length} vertices, at most {MaxVertices}.");
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': {triangles.Length} indices is not a whole number of triangles.");
        Name = name;
        this.vertices = (Vector3[])vertices.Clone();
        this.normals = (Vector3[])normals.Clone();
        this.triangles = new ushort[triangles.Length];
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh '{name}': index {triangles[i]} at {i} is outside its {vertices.Length} vertices.");
            this.triangles[i] = (ushort)triangles[i];
        }

        if (vertices.Length == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        BoundsMin = min;
        BoundsMax = max;
    }

    public string Name { get; }

    public ReadOnlySpan<Vector3> Vertices => vertices;

    public ReadOnlySpan<Vector3> Normals => normals;

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<ushort> Triangles => triangles;

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    /// <summary>The lower corner of the box around the vertices, in the mesh's own space.</summary>
    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>The host's own object for this mesh (on the desktop, the copy on the graphics card).</summary>
    public object? HostHandle { get; set; }

    /// <summary>A cube one unit on each side.</summary>
    public static Mesh Cube => cube.Value;

    /// <summary>A sphere one unit across.</summary>
    public static Mesh Sphere => sphere.Value;

    /// <summary>An upright cylinder one unit across and one unit high.</summary>
    public static Mesh Cylinder => cylinder.Value;

    /// <summary>An upright cone one unit across at its base and one unit high, its tip up.</summary>
    public static Mesh Cone => cone.Value;

    /// <summary>An upright capsule one unit across and two units high, as a character's body.</summary>
    public static Mesh Capsule => capsule.Value;

    /// <summary>A square one unit on each side in the x-y plane, facing along −z.</summary>
    public static Mesh Quad => quad.Value;

    static Mesh MakeCube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        Vector3[] faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in faces)
        {
            // Two axes across the face, so that the corners go round it.
            var a = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(normal, a);
            int start = v.Count;
            foreach (var (s, r) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                v.Add((normal + a * s + b * r) * 0.5f);
                n.Add(normal);
            }

            t.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        return new Mesh("Cube", v.ToArray(), n.ToArray(), t.ToArray());
    }

    static Mesh MakeSphere(int rings, int slices)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float polar = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float around = 2f * MathF.PI * s / slices;
                var dir = new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(around));
                v.Add(dir * 0.5f);
                n.Add(dir);
            }
        }

        Grid(t, rings, slices);
        return new Mesh("Sphere", v.ToArray(), n.ToArray(), t.ToArray());
    }

    /// <summary>A cylinder or, with a top radius of 0, a cone: a side and two caps.</summary>
    static Mesh MakeCylinder(int slices, float bottom, float top)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        // The side's normal leans out by the slope between the two radii.
        float slope = bottom - top;
        for (int row = 0; row <= 1; row++)
        {
            float y = row == 0 ? -0.5f : 0.5f;
            float radius = row == 0 ? bottom : top;
            for (int s = 0; s <= slices; s++)
            {
                float a = 2f * MathF.PI * s / slices;
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                v.Add(dir * radius + new Vector3(0f, y, 0f));
                n.Add(Vector3.Normalize(dir + new Vector3(0f, slope, 0f)));
            }
        }

        Grid(t, 1, slices);
        Cap(v, n, t, slices, -0.5f, bottom, -Vector3.UnitY);
        if (top > 0f) Cap(v, n, t, slices, 0.5f, top, Vector3.UnitY);
        return new Mesh(top > 0f ? "Cylinder" : "Cone", v.ToArray(), n.ToArray(), t.ToArray());
    }

    static Mesh MakeCapsule(int capRings, int slices)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        // Rings from the top pole down: the upper half sphere raised by a half, the lower one lowered by a half.
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            bool upper = r <= capRings;
            float polar = MathF.PI * 0.5f * (upper ? r : r - 1) / capRings;
            float lift = upper ? 0.5f : -0.5f;
            for (int s = 0; s <= slices; s++)
            {
                float around = 2f * MathF.PI * s / slices;
                var dir = new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(around));
                v.Add(dir * 0.5f + new Vector3(0f, lift, 0f));
                n.Add(dir);
            }
        }

        Grid(t, rings, slices);
        return new Mesh("Capsule", v.ToArray(), n.ToArray(), t.ToArray());
    }

    static Mesh MakeQuad() => new("Quad",
        [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)],
        [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        [0, 2, 1, 0, 3, 2]);

    /// <summary>Triangles over rows of (slices + 1) vertices.</summary>
    static void Grid(List<int> t, int rows, int slices)
    {
        int stride = slices + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = r * stride + s, b = a + stride;
                t.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
    }

    static void Cap(List<Vector3> v, List<Vector3> n, List<int> t, int slices, float y, float radius, Vector3 normal)
    {
        int centre = v.Count;
        v.Add(new Vector3(0f, y, 0f));
        n.Add(normal);
        for (int s = 0; s <= slices; s++)
        {
            float a = 2f * MathF.PI * s / slices;
            v.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
            n.Add(normal);
        }

        for (int s = 0; s < slices; s++) t.AddRange([centre, centre + 1 + s, centre + 2 + s]);
    }
}
