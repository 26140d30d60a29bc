using System.Globalization;

namespace Glimmerfall.Store;

/// <summary>
/// What a player's name may be: 1 to <see cref="MaxLength"/> characters after trimming, every one of them
/// printable (letters, marks, digits, punctuation, symbols and plain spaces).
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 20;

    /// <summary>The name as it is kept (trimmed), or null with the reason when it is refused.</summary>
    public static string? Check(string? name, out string reason)
    {
        reason = "";
        if (name == null)
        {
            reason = "A name is required.";
            return null;
        }

        var trimmed = name.Trim();
        if (trimmed.Length == 0)
        {
            reason = "The name is empty.";
            return null;
        }

        var info = new StringInfo(trimmed);
        if (info.LengthInTextElements > MaxLength || trimmed.Length > MaxLength * 4)
        {
            reason = $"The name is longer than {MaxLength} characters.";
            return null;
        }

        for (int i = 0; i < trimmed.Length; i++)
        {
            char c = trimmed[i];
            if (char.IsHighSurrogate(c) && i + 1 < trimmed.Length && char.IsLowSurrogate(trimmed[i + 1]))
            {
                if (!Printable(CharUnicodeInfo.GetUnicodeCategory(trimmed, i)))
                {
                    reason = "The name holds a character that cannot be shown.";
                    return null;
                }

                i++;
                continue;
            }

            if (!Printable(CharUnicodeInfo.GetUnicodeCategory(c)))
            {
                reason = "The name holds a character that cannot be shown.";
                return null;
            }
        }

        return trimmed;
    }

    static bool Printable(UnicodeCategory category) => category switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        _ => true,
    };
}
