/*
 * Parses the headers of a PE program, gives out its resources as a ResourceTable, and builds a new
 * file around a changed table. The constructor checks the marks and finds the data directories and
 * section headers, and the other members compute their file offsets from those. The loaded bytes
 * are never altered: WithResources edits a clone and returns it. Addresses in the headers are
 * relative to the loaded image (RVAs), so they are mapped through a section header before they can
 * index the file.
 */
using System.Buffers.Binary;
using System.Text;

namespace Glimmerfall.WinResources;

/// <summary>
/// A Windows program file, read far enough to find and replace its resource section. A program whose resource
/// section comes last has that section rewritten in place; any other gets a new section at the end, its old one
/// left unused. A signature, which would no longer match, is dropped.
/// </summary>
internal sealed class PeImage
{
    /// <summary>
    /// These are indexes into the data directories, whose entries are 8 bytes each: an address,
    /// then a size.
    /// </summary>
    const int ResourceDirectory = 2;
    const int SecurityDirectory = 4;
    const uint InitializedData = 0x00000040, Readable = 0x40000000;

    readonly byte[] file;
    readonly int optionalHeader;
    readonly int sections;
    readonly int sectionCount;
    readonly int directories;
    readonly int directoryCount;

    PeImage(byte[] file)
    {
        this.file = file;
        if (file.Length < 0x40 || file[0] != 'M' || file[1] != 'Z') throw new FormatException("not a Windows program (no MZ header)");
        int pe = I32(0x3C);
        // The 24 bytes are the 4-byte mark and the 20-byte COFF header, after which the optional
        // header begins.
        if (pe < 0 || pe + 24 > file.Length || !file.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8)) throw new FormatException("not a Windows program (no PE header)");
        sectionCount = U16(pe + 6);
        int optionalSize = U16(pe + 20);
        optionalHeader = pe + 24;
        // 0x20B marks a 64-bit image and 0x10B a 32-bit one. The wider fields of the first push
        // its directories 16 bytes further on.
        int magic = U16(optionalHeader);
        (directoryCount, directories) = magic switch
        {
            0x20B => ((int)U32(optionalHeader + 108), optionalHeader + 112),
            0x10B => ((int)U32(optionalHeader + 92), optionalHeader + 96),
            _ => throw new FormatException($"unknown optional header {magic:X}"),
        };
        sections = optionalHeader + optionalSize;
        // The count must be above 4 for the security entry to exist; with exactly 4, only indexes
        // 0 to 3 are present and the file is refused.
        if (sections + 40 * sectionCount > file.Length || directoryCount <= SecurityDirectory) throw new FormatException("the program's headers are damaged");
    }

    public static PeImage Read(byte[] file) => new(file);

    uint SectionAlignment => U32(optionalHeader + 32);

    uint FileAlignment => U32(optionalHeader + 36);

    uint SizeOfHeaders => U32(optionalHeader + 60);

    public ResourceTable Resources()
    {
        uint rva = U32(directories + 8 * ResourceDirectory);
        if (rva == 0) return new ResourceTable();
        int section = SectionOf(rva);
        if (section < 0) throw new FormatException("the resource directory is outside every section");
        int header = sections + 40 * section;
        uint va = U32(header + 12), raw = U32(header + 20), rawSize = U32(header + 16);
        // Maps the address to a file offset. With va 0x5000 and raw 0x3000, an rva of 0x5010 gives
        // 0x3010.
        long start = raw + (rva - va);
        long size = Math.Min(rawSize - (rva - va), file.Length - start);
        return ResourceTable.Read(file.AsSpan((int)start, (int)size), rva);
    }

    /// <summary>The whole file again, with <paramref name="table"/> as its resources.</summary>
    public byte[] WithResources(ResourceTable table)
    {
        var output = (byte[])file.Clone();
        int last = LastSection();
        uint resourceRva = U32(directories + 8 * ResourceDirectory);
        // Reuse also requires the resources to start exactly at the section's start, because the
        // section is overwritten from its first byte and anything before them would be lost.
        bool reuse = resourceRva != 0 && SectionOf(resourceRva) == last && U32(sections + 40 * last + 12) == resourceRva;

        // Whatever lay past the last section (a signature) goes.
        int lastHeader = sections + 40 * last;
        long end = U32(lastHeader + 20) + U32(lastHeader + 16);
        int header;
        uint va, raw;
        if (reuse)
        {
            header = lastHeader;
            va = U32(header + 12);
            raw = U32(header + 20);
        }
        else
        {
            header = sections + 40 * sectionCount;
            // Section headers sit in one run, so the new one must fit both within the declared
            // header size and before the first section's data.
            if (header + 40 > SizeOfHeaders || (sectionCount > 0 && header + 40 > FirstRawData()))
                throw new FormatException("there is no room for another section header");
            // With the last section at 0x5000, a size of 0x1234 and an alignment of 0x1000, the
            // new one starts at 0x7000.
            va = Align(U32(lastHeader + 12) + Math.Max(U32(lastHeader + 8), U32(lastHeader + 16)), SectionAlignment);
            raw = (uint)Align((uint)end, FileAlignment);
            Array.Resize(ref output, (int)Math.Max(output.Length, raw));
            Encoding.ASCII.GetBytes(".rsrc\0\0\0").CopyTo(output, header);
            W32(output, header + 36, InitializedData | Readable);
            // The COFF header's count of sections, six bytes past the "PE" mark.
            W16(output, optionalHeader - 24 + 6, (ushort)(sectionCount + 1));
        }

        // The table is written only once va is settled, since its bytes depend on the address they
        // will load at.
        var bytes = table.Write(va);
        uint rawSize = Align((uint)bytes.Length, FileAlignment);
        // This can shorten the file as well as lengthen it, which is how trailing data is cut off.
        // The clear then leaves zeros as padding after the table.
        Array.Resize(ref output, (int)(raw + rawSize));
        Array.Clear(output, (int)raw, (int)rawSize);
        bytes.CopyTo(output, raw);
        // The virtual size is the exact length and the raw size the rounded one: 700 bytes with a
        // file alignment of 512 give 700 and 1024.
        W32(output, header + 8, (uint)bytes.Length);
        W32(output, header + 12, va);
        W32(output, header + 16, rawSize);
        W32(output, header + 20, raw);
        W32(output, directories + 8 * ResourceDirectory, va);
        W32(output, directories + 8 * ResourceDirectory + 4, (uint)bytes.Length);
        W32(output, directories + 8 * SecurityDirectory, 0);
        W32(output, directories + 8 * SecurityDirectory + 4, 0);
        W32(output, optionalHeader + 56, Align(va + (uint)bytes.Length, SectionAlignment));
        W32(output, optionalHeader + 64, 0);
        // The checksum covers the whole file, so it must come after every other write.
        W32(output, optionalHeader + 64, Checksum(output, optionalHeader + 64));
        return output;
    }

    int SectionOf(uint rva)
    {
        for (int i = 0; i < sectionCount; i++)
        {
            int h = sections + 40 * i;
            uint va = U32(h + 12), size = Math.Max(U32(h + 8), U32(h + 16));
            if (rva >= va && rva < va + size) return i;
        }

        return -1;
    }

    /// <summary>
    /// Last means furthest into the file, not last in the header list.
    /// </summary>
    int LastSection()
    {
        int last = 0;
        for (int i = 1; i < sectionCount; i++)
            if (U32(sections + 40 * i + 20) > U32(sections + 40 * last + 20)) last = i;
        return last;
    }

    uint FirstRawData()
    {
        uint first = uint.MaxValue;
        for (int i = 0; i < sectionCount; i++)
        {
            uint raw = U32(sections + 40 * i + 20);
            // A section with no data in the file has a raw offset of 0, which would otherwise win
            // as the smallest.
            if (raw != 0) first = Math.Min(first, raw);
        }

        return first;
    }

    /// <summary>The image checksum: the file summed as 16-bit words with carries folded in, plus its length.</summary>
    static uint Checksum(byte[] bytes, int checksumAt)
    {
        ulong sum = 0;
        for (int i = 0; i + 1 < bytes.Length; i += 2)
        {
            if (i == checksumAt || i == checksumAt + 2) continue;
            sum += BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i));
            // Folding adds the carry back in: 0x10001 becomes 0x0002.
            sum = (sum & 0xFFFF) + (sum >> 16);
        }

        if (bytes.Length % 2 == 1)
        {
            sum += bytes[^1];
            sum = (sum & 0xFFFF) + (sum >> 16);
        }

        sum = (sum & 0xFFFF) + (sum >> 16);
        return (uint)sum + (uint)bytes.Length;
    }

    static uint Align(uint value, uint to) => to == 0 ? value : (value + to - 1) / to * to;

    int U16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at));

    int I32(int at) => BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at));

    uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));

    static void W16(byte[] bytes, int at, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), value);

    static void W32(byte[] bytes, int at, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), value);
}
