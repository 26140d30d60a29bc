using System.Security.Cryptography;
using System.Text;

namespace Glimmerfall.Store;

/// <summary>
/// The players' secret tokens: 32 random bytes written in URL-safe base64. The store keeps only their SHA-256
/// hash; a token has enough randomness that a plain hash cannot be reversed by guessing.
/// </summary>
public static class Tokens
{
    /// <summary>Longest token text accepted; anything longer is not one of ours.</summary>
    public const int MaxLength = 64;

    public static string Create()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>True for text shaped like a token: URL-safe base64 of a sane length.</summary>
    public static bool LooksValid(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxLength) return false;
        foreach (char c in token)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
                return false;
        return true;
    }
}
