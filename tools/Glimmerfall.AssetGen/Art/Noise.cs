namespace Glimmerfall.AssetGen.Art;

/// <summary>Seeded value noise: smooth random fields for stone grain and sparkle placement.</summary>
internal sealed class Noise(uint seed)
{
    /// <summary>Smooth noise in [0, 1] with features about one unit apart.</summary>
    public double Value(double x, double y)
    {
        int ix = (int)Math.Floor(x), iy = (int)Math.Floor(y);
        double fx = x - ix, fy = y - iy;
        double ux = fx * fx * (3 - 2 * fx), uy = fy * fy * (3 - 2 * fy);
        double a = Lattice(ix, iy), b = Lattice(ix + 1, iy);
        double c = Lattice(ix, iy + 1), d = Lattice(ix + 1, iy + 1);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    /// <summary>Several octaves summed, each twice as fine and half as strong; in [0, 1].</summary>
    public double Fractal(double x, double y, int octaves)
    {
        double sum = 0, amplitude = 1, total = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += amplitude * Value(x, y);
            total += amplitude;
            amplitude *= 0.5;
            x = x * 2 + 17.3;
            y = y * 2 + 5.1;
        }

        return sum / total;
    }

    /// <summary>A hash of a lattice point in [0, 1].</summary>
    public double Lattice(int x, int y)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ seed * 0xCB1AB31Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h / (double)uint.MaxValue;
    }
}
