using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Glimmerfall.Service;

/// <summary>
/// Reads request bodies within the size cap: a JSON object, or an HTML form as its fields in their order.
/// Anything else ends in the status that says why, and nothing of it is kept.
/// </summary>
public static class RequestBody
{
    /// <summary>Most fields one form may hold.</summary>
    public const int MaxFormFields = 32;

    /// <summary>Longest field name of a form.</summary>
    public const int MaxFieldName = 64;

    public static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    /// <summary>The body as a JSON object, or the error to answer with.</summary>
    public static async Task<(JsonElement Root, IResult? Error)> Json(HttpRequest request, long cap, CancellationToken cancel)
    {
        if (request.HasJsonContentType() == false)
            return (default, Error(StatusCodes.Status415UnsupportedMediaType, "The body must be JSON (application/json)."));
        var (bytes, error) = await Read(request, cap, cancel);
        if (error != null) return (default, error);
        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return (default, Error(StatusCodes.Status400BadRequest, "The body must be a JSON object."));
            if (!IsText(document.RootElement))
                return (default, Error(StatusCodes.Status400BadRequest,
                    "The body holds text that is not Unicode: an escaped lone surrogate, or bytes that are not UTF-8."));
            return (document.RootElement.Clone(), null);
        }
        catch (JsonException)
        {
            return (default, Error(StatusCodes.Status400BadRequest, "The body is not valid JSON."));
        }
    }

    /// <summary>
    /// True when every name and string of the element reads as text. A JSON reader takes "\ud800" and raw bytes
    /// that are not UTF-8 without complaint and fails only when the string is read, so the whole body is read
    /// once here, before any endpoint looks at it.
    /// </summary>
    static bool IsText(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    return IsWhole(element.GetString()!);
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                        if (!IsWhole(property.Name) || !IsText(property.Value))
                            return false;
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        if (!IsText(item))
                            return false;
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>False for a string with a surrogate that has no partner.</summary>
    public static bool IsWhole(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }

        return true;
    }

    /// <summary>The body as form fields in their order (a name may come more than once), or the error to answer with.</summary>
    public static async Task<(List<KeyValuePair<string, string>> Fields, IResult? Error)> Form(HttpRequest request, long cap, CancellationToken cancel)
    {
        if (!request.HasFormContentType || request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) != true)
            return (new(), Error(StatusCodes.Status415UnsupportedMediaType, "The body must be a form (application/x-www-form-urlencoded)."));
        var (bytes, error) = await Read(request, cap, cancel);
        if (error != null) return (new(), error);
        List<KeyValuePair<string, string>> fields;
        try
        {
            fields = ParseForm(bytes);
        }
        catch (FormatException e)
        {
            return (new(), Error(StatusCodes.Status400BadRequest, $"The form cannot be read: {e.Message}"));
        }

        foreach (var (name, value) in fields)
        {
            if (name.Length == 0) return (new(), Error(StatusCodes.Status400BadRequest, "A form field has no name."));
            if (HasControl(name) || HasControl(value, allowLines: true))
                return (new(), Error(StatusCodes.Status400BadRequest, "A form field holds control characters."));
        }

        return (fields, null);
    }

    /// <summary>
    /// Splits a URL-encoded form into its fields, in order. Strict where a lenient reader would guess: a broken
    /// escape, text that is not UTF-8 once unescaped, or too many or too long fields are refused.
    /// </summary>
    static List<KeyValuePair<string, string>> ParseForm(byte[] body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (body.Length == 0) return fields;
        var strict = new UTF8Encoding(false, true);
        // A form's bytes are all escaped ASCII; any other byte would turn into '?' on the way to text.
        foreach (byte b in body)
            if (b > 0x7E || b < 0x20)
                throw new FormatException("the form holds characters that are not escaped");
        foreach (var part in Encoding.ASCII.GetString(body).Split('&'))
        {
            if (part.Length == 0) continue;
            if (fields.Count == MaxFormFields) throw new FormatException($"more than {MaxFormFields} fields");
            int eq = part.IndexOf('=');
            var name = Unescape(eq < 0 ? part : part[..eq], strict);
            var value = eq < 0 ? "" : Unescape(part[(eq + 1)..], strict);
            if (name.Length > MaxFieldName) throw new FormatException($"a field name is longer than {MaxFieldName} characters");
            fields.Add(new(name, value));
        }

        return fields;
    }

    static string Unescape(string text, Encoding strict)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c > 0x7E || c < 0x20) throw new FormatException("the form holds characters that are not escaped");
            if (c == '+') bytes.Add((byte)' ');
            else if (c != '%') bytes.Add((byte)c);
            else if (i + 2 < text.Length && Uri.IsHexDigit(text[i + 1]) && Uri.IsHexDigit(text[i + 2]))
            {
                bytes.Add((byte)Convert.ToInt32(text.Substring(i + 1, 2), 16));
                i += 2;
            }
            else throw new FormatException("a %-escape is broken");
        }

        try
        {
            return strict.GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("the form is not UTF-8 text");
        }
    }

    static bool HasControl(string text, bool allowLines = false)
    {
        foreach (char c in text)
            if (char.IsControl(c) && !(allowLines && c is '\n' or '\r' or '\t'))
                return true;
        return false;
    }

    static async Task<(byte[] Bytes, IResult? Error)> Read(HttpRequest request, long cap, CancellationToken cancel)
    {
        if (request.ContentLength > cap) return (Array.Empty<byte>(), TooLarge(request, cap));
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        try
        {
            while (true)
            {
                int n = await request.Body.ReadAsync(chunk, cancel);
                if (n == 0) break;
                if (buffer.Length + n > cap) return (Array.Empty<byte>(), TooLarge(request, cap));
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e)
        {
            return (Array.Empty<byte>(), Error(e.StatusCode, "The body cannot be read."));
        }

        return (buffer.ToArray(), null);
    }

    static IResult TooLarge(HttpRequest request, long cap)
    {
        // The rest of the body is never read, so the connection cannot carry another request.
        request.HttpContext.Response.Headers.Connection = "close";
        return Error(StatusCodes.Status413PayloadTooLarge, $"The body is larger than {cap} bytes.");
    }
}
