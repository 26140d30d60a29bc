using System.Net.Http.Headers;
using System.Text;

namespace Glimmerfall.Engine.Web;

/// <summary>
/// The game's HTTP client: GET and POST of a form, each with a time limit and a cap on the answer's size, to
/// absolute http and https addresses only. Every failure ends in a <see cref="WebResponse"/>, never in an
/// exception, so a routine can wait for the task and read the outcome.
/// </summary>
public static class WebRequests
{
    /// <summary>Largest answer read, in bytes; a longer one is a network error.</summary>
    public const int DefaultMaxBytes = 64 * 1024;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(5),
        MaxAutomaticRedirections = 5,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static Task<WebResponse> Get(string? url, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes)
    {
        if (Address(url) is not { } address) return Task.FromResult(WebResponse.Failed($"not a web address: {url}"));
        return Send(() => new HttpRequestMessage(HttpMethod.Get, address), timeout, maxBytes);
    }

    /// <summary>Posts the fields as an HTML form (URL-encoded, UTF-8), in their order; a name may come more than once.</summary>
    public static Task<WebResponse> PostForm(string? url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan? timeout = null,
        int maxBytes = DefaultMaxBytes)
    {
        if (Address(url) is not { } address) return Task.FromResult(WebResponse.Failed($"not a web address: {url}"));
        var copy = fields.ToArray();
        return Send(() => new HttpRequestMessage(HttpMethod.Post, address) { Content = new FormUrlEncodedContent(copy) }, timeout, maxBytes);
    }

    /// <summary>Sends a request made by <paramref name="make"/> (with JSON or other content) under the same limits.</summary>
    public static async Task<WebResponse> Send(Func<HttpRequestMessage> make, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes,
        CancellationToken cancel = default)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout ?? DefaultTimeout);
        try
        {
            using var request = make();
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            var body = await ReadCapped(response.Content, maxBytes, limit.Token);
            if (body == null) return WebResponse.Failed($"the answer is larger than {maxBytes} bytes");
            return new WebResponse(false, (int)response.StatusCode, body);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return WebResponse.Failed("no answer in time", timedOut: true);
        }
        catch (OperationCanceledException)
        {
            return WebResponse.Failed("cancelled");
        }
        catch (HttpRequestException e)
        {
            return WebResponse.Failed(e.Message);
        }
        catch (IOException e)
        {
            return WebResponse.Failed(e.Message);
        }
    }

    /// <summary>The address when it is an absolute http or https address with a host, else null.</summary>
    public static Uri? Address(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    /// <summary>The body as UTF-8 text, or null when it passes the cap.</summary>
    static async Task<string?> ReadCapped(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, cancel);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }

        var charset = content.Headers.ContentType?.CharSet;
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
            }
        }

        return encoding.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>A JSON body for <see cref="Send"/>.</summary>
    public static StringContent Json(string json) => new(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
}
