using System.Buffers.Binary;
using System.Text;

namespace Glimmerfall.AssetGen.Imaging;

/// <summary>The two icon containers of the desktops the game ships to, both holding PNG pictures as they are.</summary>
internal static class IconFiles
{
    /// <summary>
    /// A Windows .ico: a directory of entries, each a PNG of one size. Sizes above 256 are not allowed there; 256 is
    /// written as 0, as the format asks.
    /// </summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        var kept = pictures.Where(p => p.Size <= 256).OrderBy(p => p.Size).ToArray();
        var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)kept.Length);
        int offset = 6 + 16 * kept.Length;
        foreach (var (size, png) in kept)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }

        foreach (var (_, png) in kept) w.Write(png);
        return file.ToArray();
    }

    /// <summary>
    /// A macOS .icns: the "icns" mark and the whole length, then one block per picture, a four-letter type and the
    /// block's length (big-endian, the eight header bytes included) before the PNG. <paramref name="pictures"/>
    /// maps each type to the size in pixels it holds.
    /// </summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> pictures)
    {
        int length = 8 + pictures.Sum(p => 8 + p.Png.Length);
        var file = new byte[length];
        Encoding.ASCII.GetBytes("icns").CopyTo(file, 0);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), length);
        int at = 8;
        foreach (var (type, png) in pictures)
        {
            if (type.Length != 4) throw new ArgumentException($"An icns type has four letters: {type}");
            Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(file, at + 8);
            at += 8 + png.Length;
        }

        return file;
    }

    /// <summary>The icns types and the pixels each holds: the plain sizes, then the double-density ones.</summary>
    public static readonly (string Type, int Size)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    ];
}
