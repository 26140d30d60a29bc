using System.Text;

namespace Glimmerfall.Stress;

/// <summary>Damages a file the ways disks, editors and cut-off copies do: flipped bits, lost and doubled bytes, truncation, odd tokens.</summary>
internal sealed class Mutator
{
    static readonly string[] Tokens =
    {
        "NaN", "-Infinity", "1e999", "-0", "99999999999999999999", "null", "true", "\"\"", "{}", "[]", "\"\\ud800\"",
        "\"\\u0000\"", "\\ud800", "\\udfff", "\\uDBFF\\u0041", "\\ud83d\\ude00", "\\\\ud800", "\\u",
        "0.0000000000000000000001", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "\"x\":", ",", "}", "]",
    };

    readonly Random rnd;

    public Mutator(Random rnd) => this.rnd = rnd;

    /// <summary>Escapes that a JSON string may hold: half a surrogate pair alone, a whole pair, an escaped backslash before one.</summary>
    static readonly string[] Escapes = { "\\ud800", "\\udbff", "\\udc00", "\\uDFFF", "\\ud800\\u0041", "\\ud83d\\ude00", "\\\\ud800", "\\ud800\\ud800" };

    /// <summary>The text with an escape put just inside one of its strings (a name or a value), where a reader meets it.</summary>
    public static string EscapeInString(string text, Random rnd)
    {
        var quotes = new List<int>();
        for (int i = 0; i < text.Length; i++)
            if (text[i] == '"')
                quotes.Add(i);
        int at = quotes.Count > 0 ? quotes[rnd.Next(quotes.Count)] + 1 : rnd.Next(text.Length + 1);
        return text.Insert(at, Escapes[rnd.Next(Escapes.Length)]);
    }

    public byte[] Mutate(byte[] seed, bool text)
    {
        var data = new List<byte>(seed);
        // Two times in three this gives 1 to 4 changes, otherwise 1 to 24.
        int changes = 1 + rnd.Next(rnd.Next(3) == 0 ? 24 : 4);
        for (int c = 0; c < changes; c++)
        {
            // An earlier edit may have emptied the list; position 0 is then still valid for
            // inserting and for removing nothing.
            int at = data.Count == 0 ? 0 : rnd.Next(data.Count);
            // The eighth kind, a token, is drawn only for text.
            switch (rnd.Next(text ? 8 : 7))
            {
                case 0:
                    if (data.Count > 0) data[at] ^= (byte)(1 << rnd.Next(8));
                    break;
                case 1:
                    if (data.Count > 0) data[at] = (byte)rnd.Next(256);
                    break;
                case 2:
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + rnd.Next(16)));
                    break;
                case 3:
                    data.InsertRange(at, Enumerable.Range(0, 1 + rnd.Next(8)).Select(_ => (byte)rnd.Next(256)));
                    break;
                case 4:
                    int length = Math.Min(data.Count - at, 1 + rnd.Next(64));
                    // GetRange copies the stretch first. Doubling two bytes at position 1 turns
                    // "abcd" into "abcbcd".
                    data.InsertRange(at, data.GetRange(at, length));
                    break;
                case 5:
                    if (data.Count > 0) data.RemoveRange(at, data.Count - at);
                    break;
                case 6:
                    // A length or size field made huge, zero or negative: four bytes of an extreme value.
                    var value = BitConverter.GetBytes(rnd.Next(4) switch { 0 => int.MaxValue, 1 => int.MinValue, 2 => 0, _ => rnd.Next() });
                    // Overwrites without growing the data; near the end only the bytes that fit
                    // are written.
                    for (int k = 0; k < 4 && at + k < data.Count; k++) data[at + k] = value[k];
                    break;
                default:
                    data.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[rnd.Next(Tokens.Length)]));
                    break;
            }
        }

        return data.ToArray();
    }
}
