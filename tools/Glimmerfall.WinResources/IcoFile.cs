using System.Buffers.Binary;

namespace Glimmerfall.WinResources;

/// <summary>One picture of an icon: its size in pixels, its colour depth and its bytes (PNG or DIB), as stored.</summary>
internal sealed record IconImage(int Width, int Height, int BitCount, byte[] Data);

/// <summary>Reads the pictures out of a .ico file.</summary>
internal static class IcoFile
{
    public static IReadOnlyList<IconImage> Read(byte[] file)
    {
        if (file.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(2)) != 1)
            throw new FormatException("not an icon file");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        var images = new List<IconImage>();
        for (int i = 0; i < count; i++)
        {
            var entry = file.AsSpan(6 + 16 * i, 16);
            int width = entry[0] == 0 ? 256 : entry[0], height = entry[1] == 0 ? 256 : entry[1];
            int bits = BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]);
            int size = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            if (size <= 0 || offset < 0 || (long)offset + size > file.Length) throw new FormatException("icon file is damaged");
            images.Add(new IconImage(width, height, bits, file.AsSpan(offset, size).ToArray()));
        }

        return images;
    }
}
