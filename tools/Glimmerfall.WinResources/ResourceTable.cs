/*
 * Turns a program's resource section into a sorted tree and back into bytes, so that icons and the
 * version block can be swapped while other resources stay. Read follows the type, name and
 * language directories through Entries and copies each block it reaches. Write measures the whole
 * tree first, because directories point forward to data that comes later, and then fills one
 * array. The sorted dictionaries give the directory order and make repeated enumerations agree,
 * which Write's entry indexes rely on. Directory links are offsets within the section, but data
 * entries hold image addresses, so Read and Write both need the section's address.
 */
using System.Buffers.Binary;
using System.Text;

namespace Glimmerfall.WinResources;

/// <summary>A resource's type, name or language: a number, or a name.</summary>
internal readonly record struct ResourceKey(int Id, string? Name) : IComparable<ResourceKey>
{
    /// <summary>
    /// Lets plain numbers serve as keys, as in Set(Icon, i + 1, ...).
    /// </summary>
    public static implicit operator ResourceKey(int id) => new(id, null);

    /// <summary>Names before numbers, names alphabetically, numbers in order: the order the directories must have.</summary>
    public int CompareTo(ResourceKey other)
    {
        // Names that differ only in case compare as 0, so the sorted dictionaries treat "MainIcon"
        // and "MAINICON" as one key, although the record's own equality tells them apart.
        if (Name != null && other.Name != null) return string.CompareOrdinal(Name.ToUpperInvariant(), other.Name.ToUpperInvariant());
        if (Name != null) return -1;
        if (other.Name != null) return 1;
        return Id.CompareTo(other.Id);
    }

    public override string ToString() => Name ?? Id.ToString();
}

/// <summary>
/// The resources of a program, as its resource section holds them: type, then name, then language, then the
/// bytes. Read from a section and written into a new one, which can stand at any address.
/// </summary>
internal sealed class ResourceTable
{
    public const int Icon = 3;
    public const int GroupIcon = 14;
    public const int Version = 16;

    /// <summary>English (United States), the language the version block is written in.</summary>
    const int Language = 0x0409;

    /// <summary>
    /// Type, then name, then language, then bytes. Set and Read create an inner dictionary only
    /// when they put a block in it, so none is empty and Find can take the first of each level.
    /// </summary>
    readonly SortedDictionary<ResourceKey, SortedDictionary<ResourceKey, SortedDictionary<ResourceKey, byte[]>>> types = new();

    public IEnumerable<ResourceKey> Types => types.Keys;

    /// <summary>Replaces every resource of a type and name by one block in English.</summary>
    public void Set(ResourceKey type, ResourceKey name, byte[] data)
    {
        if (!types.TryGetValue(type, out var names)) types[type] = names = new();
        // A fresh dictionary drops the name's blocks in other languages; other names of the same
        // type stay.
        names[name] = new SortedDictionary<ResourceKey, byte[]> { [Language] = data };
    }

    public void Remove(ResourceKey type) => types.Remove(type);

    /// <summary>The first block of a type, whatever its name and language; null when there is none.</summary>
    public byte[]? Find(ResourceKey type) =>
        types.TryGetValue(type, out var names) && names.Count > 0 ? names.First().Value.First().Value : null;

    /// <summary>
    /// The program's icon: the pictures as icon resources numbered from 1, and one icon group, the first, which is
    /// the one a file manager shows. Any icons it had go.
    /// </summary>
    public void SetIcons(IReadOnlyList<IconImage> images)
    {
        // Both types go completely before the new ones are added. Otherwise ten old pictures
        // replaced by four would leave numbers 5 to 10 behind, and an old group could sort ahead
        // of the new one.
        Remove(Icon);
        Remove(GroupIcon);
        var group = new MemoryStream();
        var w = new BinaryWriter(group);
        // The group starts with six bytes: a reserved zero, 1 for icons, and the picture count.
        // Fourteen bytes per picture follow.
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i];
            Set(Icon, i + 1, image.Data);
            // The size fields are one byte each, so 256 is written as 0 and 48 as 48; IconSizes
            // turns 0 back into 256.
            w.Write((byte)(image.Width >= 256 ? 0 : image.Width));
            w.Write((byte)(image.Height >= 256 ? 0 : image.Height));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)image.BitCount);
            w.Write(image.Data.Length);
            // This number ties the entry to its picture and must equal the name given to Set
            // above.
            w.Write((ushort)(i + 1));
        }

        Set(GroupIcon, new ResourceKey(0, "MAINICON"), group.ToArray());
    }

    /// <summary>The sizes in the first icon group, in pixels.</summary>
    public IEnumerable<int> IconSizes()
    {
        var group = Find(GroupIcon);
        if (group == null || group.Length < 6) yield break;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        // Stops at the last whole entry when the group is shorter than its count claims: with a
        // count of 4 and 50 bytes, three entries fit (6 + 42 = 48) and the fourth would need 62.
        for (int i = 0; i < count && 6 + 14 * (i + 1) <= group.Length; i++)
        {
            int width = group[6 + 14 * i];
            yield return width == 0 ? 256 : width;
        }
    }

    /// <summary>Reads the resource directory of a section whose bytes start at virtual address <paramref name="rva"/>.</summary>
    public static ResourceTable Read(ReadOnlySpan<byte> section, uint rva)
    {
        var table = new ResourceTable();
        var bytes = section.ToArray();
        foreach (var (type, typeDir) in Entries(bytes, 0, directory: true))
        {
            foreach (var (name, nameDir) in Entries(bytes, typeDir, directory: true))
            {
                foreach (var (language, dataEntry) in Entries(bytes, nameDir, directory: false))
                {
                    uint dataRva = U32(bytes, dataEntry);
                    int size = (int)U32(bytes, dataEntry + 4);
                    // Turns an image address into an offset in the section: address 0x5120 with
                    // the section at 0x5000 gives 0x120. The sum is done in long so that an
                    // address below the section comes out negative and is refused, as is a size
                    // whose cast to int went negative.
                    long at = (long)dataRva - rva;
                    if (at < 0 || size < 0 || at + size > bytes.Length) throw new FormatException("a resource lies outside its section");
                    if (!table.types.TryGetValue(type, out var names)) table.types[type] = names = new();
                    if (!names.TryGetValue(name, out var languages)) names[name] = languages = new();
                    languages[language] = bytes.AsSpan((int)at, size).ToArray();
                }
            }
        }

        return table;
    }

    /// <summary>
    /// Lists one directory's keys with the offsets they point to, the flag bit removed. The caller
    /// says whether this level must lead to further directories or to data entries.
    /// </summary>
    static List<(ResourceKey Key, int Offset)> Entries(byte[] bytes, int at, bool directory)
    {
        if (at < 0 || at + 16 > bytes.Length) throw new FormatException("a resource directory lies outside its section");
        // Named and numbered entries are counted separately in the header but follow it as one
        // run, eight bytes each.
        int count = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 14));
        var entries = new List<(ResourceKey, int)>();
        for (int i = 0; i < count; i++)
        {
            int e = at + 16 + 8 * i;
            if (e + 8 > bytes.Length) throw new FormatException("a resource directory lies outside its section");
            uint name = U32(bytes, e), target = U32(bytes, e + 4);
            // A set top bit means that the other 31 bits are the offset of a name string; a clear
            // one means that the value is the number itself.
            var key = (name & 0x80000000) != 0 ? new ResourceKey(0, ReadName(bytes, (int)(name & 0x7FFFFFFF))) : new ResourceKey((int)name, null);
            bool isDirectory = (target & 0x80000000) != 0;
            // Enforcing the level here keeps Read's three loops valid: a directory that points
            // back to itself ends in this exception.
            if (isDirectory != directory) throw new FormatException("the resource directory is not three levels deep");
            entries.Add((key, (int)(target & 0x7FFFFFFF)));
        }

        return entries;
    }

    /// <summary>
    /// A name is a 16-bit count of UTF-16 units followed by the units, with no terminator, so a
    /// count of 8 takes 2 + 16 bytes.
    /// </summary>
    static string ReadName(byte[] bytes, int at)
    {
        if (at + 2 > bytes.Length) throw new FormatException("a resource name lies outside its section");
        int length = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
        if (at + 2 + 2 * length > bytes.Length) throw new FormatException("a resource name lies outside its section");
        return Encoding.Unicode.GetString(bytes, at + 2, 2 * length);
    }

    static uint U32(byte[] bytes, int at) => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));

    /// <summary>
    /// The section's bytes for virtual address <paramref name="rva"/>: the directories (root, types, names), the
    /// data entries, the names, then the blocks, each on an eight-byte boundary.
    /// </summary>
    public byte[] Write(uint rva)
    {
        static int DirectorySize(int entries) => 16 + 8 * entries;
        // Sizes are summed before anything is written. With one type, one name and one language,
        // the directories take 3 * 24 = 72 bytes, the data entry ends at 88, a name of eight
        // letters ends at 106, and the blocks start at 112.
        int directories = DirectorySize(types.Count);
        foreach (var names in types.Values)
        {
            directories += DirectorySize(names.Count);
            foreach (var languages in names.Values) directories += DirectorySize(languages.Count);
        }

        int leaves = types.Values.Sum(n => n.Values.Sum(l => l.Count));
        int dataEntries = directories;
        int strings = dataEntries + 16 * leaves;
        // Each spelling is stored once, and every key that uses it points to the same string.
        var nameOffsets = new Dictionary<string, int>(StringComparer.Ordinal);
        int stringEnd = strings;
        foreach (var key in AllKeys().Where(k => k.Name != null))
        {
            if (nameOffsets.ContainsKey(key.Name!)) continue;
            nameOffsets[key.Name!] = stringEnd;
            stringEnd += 2 + 2 * key.Name!.Length;
        }

        int blobs = Align(stringEnd, 8);
        // Each block counts with its padding, just as nextBlob advances below, so the later blocks
        // stay aligned and fit the array exactly.
        int total = blobs + types.Values.Sum(n => n.Values.Sum(l => l.Values.Sum(b => Align(b.Length, 8))));
        var section = new byte[total];

        foreach (var (name, at) in nameOffsets)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(section.AsSpan(at), (ushort)name.Length);
            Encoding.Unicode.GetBytes(name).CopyTo(section, at + 2);
        }

        // Directory space is handed out depth first: the root, then each type's directory followed
        // directly by those of its names. The total is the one measured above, so the last
        // directory ends where the data entries begin.
        int nextDirectory = DirectorySize(types.Count);
        int nextEntry = dataEntries;
        int nextBlob = blobs;
        WriteDirectory(section, 0, types.Keys, nameOffsets);
        int typeIndex = 0;
        foreach (var (_, names) in types)
        {
            int typeDir = nextDirectory;
            nextDirectory += DirectorySize(names.Count);
            // The index counts along the same sorted order in which WriteDirectory stored the
            // keys, so key and target land in the same entry.
            Point(section, 0, typeIndex++, typeDir, directory: true);
            WriteDirectory(section, typeDir, names.Keys, nameOffsets);
            int nameIndex = 0;
            foreach (var (_, languages) in names)
            {
                int nameDir = nextDirectory;
                nextDirectory += DirectorySize(languages.Count);
                Point(section, typeDir, nameIndex++, nameDir, directory: true);
                WriteDirectory(section, nameDir, languages.Keys, nameOffsets);
                int languageIndex = 0;
                foreach (var (_, data) in languages)
                {
                    Point(section, nameDir, languageIndex++, nextEntry, directory: false);
                    // This address is relative to the image, so the result is valid only for a
                    // section placed at rva. The last eight bytes of the data entry stay zero.
                    BinaryPrimitives.WriteUInt32LittleEndian(section.AsSpan(nextEntry), rva + (uint)nextBlob);
                    BinaryPrimitives.WriteUInt32LittleEndian(section.AsSpan(nextEntry + 4), (uint)data.Length);
                    data.CopyTo(section, nextBlob);
                    nextEntry += 16;
                    nextBlob += Align(data.Length, 8);
                }
            }
        }

        return section;
    }

    /// <summary>
    /// Yields the keys of all three levels, since WriteDirectory looks up any named key and would
    /// throw if its string had no offset.
    /// </summary>
    IEnumerable<ResourceKey> AllKeys()
    {
        foreach (var (type, names) in types)
        {
            yield return type;
            foreach (var (name, languages) in names)
            {
                yield return name;
                foreach (var language in languages.Keys) yield return language;
            }
        }
    }

    /// <summary>
    /// Writes the two counts and the first half of each entry; Point fills the second half. Keys
    /// must arrive with names first, as the sorted dictionaries give them, because readers split
    /// the run by the counts.
    /// </summary>
    static void WriteDirectory(byte[] section, int at, IEnumerable<ResourceKey> keys, Dictionary<string, int> names)
    {
        var list = keys.ToList();
        BinaryPrimitives.WriteUInt16LittleEndian(section.AsSpan(at + 12), (ushort)list.Count(k => k.Name != null));
        BinaryPrimitives.WriteUInt16LittleEndian(section.AsSpan(at + 14), (ushort)list.Count(k => k.Name == null));
        for (int i = 0; i < list.Count; i++)
        {
            uint id = list[i].Name != null ? 0x80000000u | (uint)names[list[i].Name!] : (uint)list[i].Id;
            BinaryPrimitives.WriteUInt32LittleEndian(section.AsSpan(at + 16 + 8 * i), id);
        }
    }

    /// <summary>
    /// The top bit marks a target that is another directory; it stays clear for a data entry.
    /// Entries checks the same bit when reading.
    /// </summary>
    static void Point(byte[] section, int at, int index, int target, bool directory)
    {
        uint value = (uint)target | (directory ? 0x80000000u : 0);
        BinaryPrimitives.WriteUInt32LittleEndian(section.AsSpan(at + 16 + 8 * index + 4), value);
    }

    /// <summary>
    /// Rounds up by whole division: 106 to 8 gives 113 / 8 = 14, then 112. Exact multiples and zero
    /// stay as they are.
    /// </summary>
    static int Align(int value, int to) => (value + to - 1) / to * to;
}
