/*
 * Builds the version block of a Windows program and reads the strings back out of one. The format
 * is a tree of blocks that share one layout, so Node writes every level and Walk reads every
 * level. ForProgram checks the release number and gathers the strings, and Encode nests the blocks
 * from the inside out, since a parent's length includes its finished children. Strings goes the
 * other way and needs no VersionInfo instance.
 */
using System.Buffers.Binary;
using System.Text;

namespace Glimmerfall.WinResources;

/// <summary>
/// A program's version block, the one a file's properties show: the numeric version and the strings (product,
/// description, versions, file name) in English, Unicode.
/// </summary>
internal sealed class VersionInfo
{
    /// <summary>
    /// Language 0x0409 and code page 0x04B0 as hex digits. Encode writes the same pair as numbers
    /// under VarFileInfo, and the two must agree, because readers use that pair to find the string
    /// table.
    /// </summary>
    const string Translation = "040904B0";

    readonly ushort[] numbers;
    readonly List<(string Key, string Value)> strings;

    VersionInfo(ushort[] numbers, List<(string, string)> strings)
    {
        this.numbers = numbers;
        this.strings = strings;
    }

    /// <param name="version">The release, "1.2.3" (a fourth number may follow).</param>
    /// <param name="productVersion">The release as the program reports it, with its commit.</param>
    public static VersionInfo ForProgram(string version, string productVersion, string fileName)
    {
        var parts = version.Split('.');
        // Checking the range here makes 70000 a FormatException, which the program reports, and
        // leaves Parse below nothing to fail on.
        if (parts.Length is < 1 or > 4 || !parts.All(p => ushort.TryParse(p, out _)))
            throw new FormatException($"A Windows version is up to four numbers from 0 to 65535: {version}");
        // Numbers not given stay 0: "1.2" becomes 1, 2, 0, 0, while the FileVersion string remains
        // "1.2".
        var numbers = new ushort[4];
        for (int i = 0; i < parts.Length; i++) numbers[i] = ushort.Parse(parts[i]);
        return new VersionInfo(numbers,
        [
            ("CompanyName", "The Glimmerfall developers"),
            ("FileDescription", "Glimmerfall"),
            ("FileVersion", version),
            ("InternalName", "Glimmerfall"),
            ("LegalCopyright", "The Glimmerfall developers"),
            ("OriginalFilename", fileName),
            ("ProductName", "Glimmerfall"),
            ("ProductVersion", productVersion),
        ]);
    }

    public byte[] Encode()
    {
        var fixedInfo = new byte[52];
        var f = fixedInfo.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(f, 0xFEEF04BD);
        BinaryPrimitives.WriteUInt32LittleEndian(f[4..], 0x00010000);
        // Two numbers share each 32-bit field, the first in the high half: 1.2.3 gives 0x00010002
        // and 0x00030000. The file and product versions both get these values.
        uint ms = (uint)numbers[0] << 16 | numbers[1], ls = (uint)numbers[2] << 16 | numbers[3];
        BinaryPrimitives.WriteUInt32LittleEndian(f[8..], ms);
        BinaryPrimitives.WriteUInt32LittleEndian(f[12..], ls);
        BinaryPrimitives.WriteUInt32LittleEndian(f[16..], ms);
        BinaryPrimitives.WriteUInt32LittleEndian(f[20..], ls);
        BinaryPrimitives.WriteUInt32LittleEndian(f[24..], 0x3F);
        BinaryPrimitives.WriteUInt32LittleEndian(f[32..], 0x00040004); // Windows NT, 32-bit API
        BinaryPrimitives.WriteUInt32LittleEndian(f[36..], 1); // an application

        var table = Node(Translation, [], text: true, 0, strings.Select(s => Text(s.Key, s.Value)).ToArray());
        var stringInfo = Node("StringFileInfo", [], text: true, 0, [table]);
        var translation = new byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(translation, 0x0409);
        BinaryPrimitives.WriteUInt16LittleEndian(translation.AsSpan(2), 0x04B0);
        var varInfo = Node("VarFileInfo", [], text: true, 0, [Node("Translation", translation, text: false, 4, [])]);
        return Node("VS_VERSION_INFO", fixedInfo, text: false, fixedInfo.Length, [stringInfo, varInfo]);
    }

    /// <summary>
    /// The length counts characters including the terminator, so "1.2" is passed as 4 although it
    /// takes 8 bytes.
    /// </summary>
    static byte[] Text(string key, string value)
    {
        var bytes = Encoding.Unicode.GetBytes(value + "\0");
        return Node(key, bytes, text: true, value.Length + 1, []);
    }

    /// <summary>One block: its length, its value's length (in characters for text), its kind, its key, its value, its children.</summary>
    static byte[] Node(string key, byte[] value, bool text, int valueLength, byte[][] children)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        // Holds the place of the length, which is known only once the children are in and is
        // filled in at the end.
        w.Write((ushort)0);
        w.Write((ushort)valueLength);
        w.Write((ushort)(text ? 1 : 0));
        w.Write(Encoding.Unicode.GetBytes(key + "\0"));
        // The value starts on a multiple of four: the key "Translation" ends at 6 + 24 = 30, so
        // two zero bytes follow.
        Pad(s);
        w.Write(value);
        foreach (var child in children)
        {
            Pad(s);
            w.Write(child);
        }

        var bytes = s.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Counts from the start of the block being built, which works because a parent also starts
    /// each child on a multiple of four.
    /// </summary>
    static void Pad(MemoryStream s)
    {
        while (s.Length % 4 != 0) s.WriteByte(0);
    }

    /// <summary>The strings of a version block, read back from its bytes.</summary>
    public static List<(string Key, string Value)> Strings(byte[] block)
    {
        var found = new List<(string, string)>();
        Walk(block, 0, block.Length, found, depth: 0);
        return found;
    }

    /// <summary>
    /// Strings sit at depth 3, below the root, StringFileInfo and the language table. Other blocks
    /// have their value skipped and their children walked, within the parent's end.
    /// </summary>
    static void Walk(byte[] block, int at, int end, List<(string, string)> found, int depth)
    {
        while (at + 6 <= end)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(block.AsSpan(at));
            int valueLength = BinaryPrimitives.ReadUInt16LittleEndian(block.AsSpan(at + 2));
            bool text = BinaryPrimitives.ReadUInt16LittleEndian(block.AsSpan(at + 4)) == 1;
            // A length below the six-byte header is refused also because a zero would keep the
            // loop in place.
            if (length < 6 || at + length > end) throw new FormatException("the version block is damaged");
            int keyEnd = at + 6;
            while (keyEnd + 1 < at + length && (block[keyEnd] | block[keyEnd + 1]) != 0) keyEnd += 2;
            string key = Encoding.Unicode.GetString(block, at + 6, keyEnd - at - 6);
            int value = Align(keyEnd + 2);
            int valueBytes = text ? 2 * valueLength : valueLength;
            if (depth == 3 && text)
            {
                // A value that claims more than its block holds is cut: 40 characters with 20
                // bytes left gives 10.
                int chars = Math.Max(0, Math.Min(valueBytes, at + length - value) / 2);
                found.Add((key, Encoding.Unicode.GetString(block, value, 2 * chars).TrimEnd('\0')));
            }
            else
            {
                Walk(block, Align(value + valueBytes), at + length, found, depth + 1);
            }

            // A block's length leaves out the padding after it, so the next sibling starts at the
            // rounded offset.
            at = Align(at + length);
        }
    }

    /// <summary>
    /// Rounds up to a multiple of four: 30 becomes 32, and 32 stays.
    /// </summary>
    static int Align(int at) => (at + 3) & ~3;
}
