using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Glimmerfall.Engine.Storage;

/// <summary>
/// JSON read from a file or the network, made whole before it is parsed. An escape of half a surrogate pair
/// ("\ud800" with no low half after it, or a low half alone) is valid JSON but no text: the parser takes it,
/// and then every name or string that holds it throws <see cref="InvalidOperationException"/> when it is read,
/// compared or looked up, which no reader expects. Bytes that are not UTF-8 do the same. Here each such escape
/// becomes "\ufffd" and each such byte sequence U+FFFD, the replacement character, so that the rest of the
/// document reads as it stands and a name that held one simply matches nothing.
/// </summary>
public static class JsonText
{
    /// <summary>Parses the text with its half-pair escapes replaced.</summary>
    /// <exception cref="JsonException">It is not JSON.</exception>
    /// <exception cref="ArgumentException">The string itself holds a lone surrogate, and so is not text.</exception>
    public static JsonDocument Parse(string json, JsonDocumentOptions options = default) =>
        JsonDocument.Parse(Mend(json), options);

    /// <summary>Parses UTF-8 bytes with their half-pair escapes and their invalid sequences replaced.</summary>
    /// <exception cref="JsonException">It is not JSON.</exception>
    public static JsonDocument Parse(ReadOnlySpan<byte> utf8, JsonDocumentOptions options = default) =>
        JsonDocument.Parse(Mend(utf8), options);

    /// <summary>The text with every escape of half a surrogate pair replaced by "\ufffd"; the same string when it has none.</summary>
    public static string Mend(string json)
    {
        if (json.IndexOf('\\') < 0) return json;
        var chars = json.ToCharArray();
        return MendEscapes<char>(chars) ? new string(chars) : json;
    }

    /// <summary>UTF-8 bytes made whole: invalid sequences become U+FFFD and half-pair escapes "\ufffd".</summary>
    public static byte[] Mend(ReadOnlySpan<byte> utf8)
    {
        var bytes = Utf8.IsValid(utf8) ? utf8.ToArray() : Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(utf8));
        MendEscapes<byte>(bytes);
        return bytes;
    }

    /// <summary>Rewrites, in place, each "\uXXXX" that is half a pair without its other half; true when any was.</summary>
    static bool MendEscapes<T>(Span<T> text) where T : unmanaged, IBinaryInteger<T>
    {
        bool mended = false;
        var backslash = T.CreateTruncating('\\');
        var u = T.CreateTruncating('u');
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != backslash) continue;
            if (i + 1 >= text.Length) break;
            // Any other escape, "\\" among them, is two characters and hides what follows it.
            if (text[i + 1] != u)
            {
                i++;
                continue;
            }

            if (!Hex(text, i + 2, out int unit))
            {
                i++;
                continue;
            }

            if (unit is >= 0xD800 and <= 0xDBFF && i + 11 < text.Length && text[i + 6] == backslash &&
                text[i + 7] == u && Hex(text, i + 8, out int low) && low is >= 0xDC00 and <= 0xDFFF)
            {
                i += 11;
                continue;
            }

            if (unit is >= 0xD800 and <= 0xDFFF)
            {
                for (int k = 0; k < 4; k++) text[i + 2 + k] = T.CreateTruncating("fffd"[k]);
                mended = true;
            }

            i += 5;
        }

        return mended;
    }

    static bool Hex<T>(Span<T> text, int at, out int value) where T : unmanaged, IBinaryInteger<T>
    {
        value = 0;
        if (at + 4 > text.Length) return false;
        for (int k = 0; k < 4; k++)
        {
            int c = int.CreateTruncating(text[at + k]);
            int digit = c switch
            {
                >= '0' and <= '9' => c - '0',
                >= 'a' and <= 'f' => c - 'a' + 10,
                >= 'A' and <= 'F' => c - 'A' + 10,
                _ => -1,
            };
            if (digit < 0) return false;
            value = value * 16 + digit;
        }

        return true;
    }
}
