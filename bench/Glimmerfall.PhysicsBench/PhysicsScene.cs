using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Physics;

namespace Glimmerfall.PhysicsBench;

/// <summary>The benchmark's worlds: a walled floor, a rain of crates and balls, and a crowd of walkers.</summary>
static class PhysicsScene
{
    public static void Floor(World world)
    {
        Box(world, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        foreach (var (at, size) in new[]
        {
            (new Vector3(0f, 5f, 15.5f), new Vector3(32f, 10f, 1f)),
            (new Vector3(0f, 5f, -15.5f), new Vector3(32f, 10f, 1f)),
            (new Vector3(15.5f, 5f, 0f), new Vector3(1f, 10f, 30f)),
            (new Vector3(-15.5f, 5f, 0f), new Vector3(1f, 10f, 30f)),
        })
            Box(world, "Wall", at, size);
        // Pillars for the walkers to slide along.
        for (int i = 0; i < 16; i++)
            Box(world, "Pillar", new Vector3(-12f + (i % 4) * 8f, 1f, -12f + (i / 4) * 8f), new Vector3(1f, 2f, 1f));
    }

    /// <summary><paramref name="count"/> bodies, crates and balls by turns, in a loose block above the floor.</summary>
    public static List<Rigidbody> Bodies(World world, int count)
    {
        var bodies = new List<Rigidbody>();
        int side = (int)MathF.Ceiling(MathF.Sqrt(count / 8f));
        for (int i = 0; i < count; i++)
        {
            int x = i % side, z = i / side % side, y = i / (side * side);
            var node = world.CreateNode("Body");
            node.LocalPosition = new Vector3((x - side / 2f) * 1.3f, 1f + y * 1.3f, (z - side / 2f) * 1.3f);
            node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.37f);
            if (i % 2 == 0) node.AddComponent<BoxCollider>(c => c.Layer = 2);
            else node.AddComponent<SphereCollider>(c => c.Layer = 2);
            bodies.Add(node.AddComponent<Rigidbody>());
        }

        return bodies;
    }

    /// <summary><paramref name="count"/> walkers spread over the floor, each on a circle of its own.</summary>
    public static void Walkers(World world, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var node = world.CreateNode("Walker");
            node.LocalPosition = new Vector3(-13f + i % 10 * 2.9f, 1f, -13f + i / 10 % 10 * 2.9f);
            node.AddComponent<CharacterMover>(c => c.Layer = 3);
            node.AddComponent<Walker>(w =>
            {
                w.speed = 3f;
                w.phase = i * 0.7f;
            });
        }
    }

    static void Box(World world, string name, Vector3 at, Vector3 size)
    {
        var node = world.CreateNode(name);
        node.LocalPosition = at;
        node.AddComponent<BoxCollider>(c => c.Size = size);
    }
}
