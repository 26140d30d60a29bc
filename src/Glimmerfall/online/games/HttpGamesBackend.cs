/*
 * Turns sign-in, score and leaderboard calls into HTTP requests, and the answers into replies that
 * carry a GamesStatus. Each call builds a relative path, and a JSON body where needed, and passes
 * them to Send. Failure then maps a network error or HTTP status to a GamesStatus, and only a
 * success reaches Parse, which reads the body. The object keeps just the address and time limit
 * set in the constructor, so no call depends on an earlier one; the player's token comes in with
 * each call.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Glimmerfall.Engine.Web;
using Glimmerfall.Protocol;

namespace Glimmerfall.Online.Games;

/// <summary>
/// The games service over HTTP at a base address: every call has a time limit and a cap on the answer's size,
/// and ends in a status. The token goes only in the Authorization header, to this address.
/// </summary>
public sealed class HttpGamesBackend : IGamesBackend
{
    readonly Uri root;

    /// <param name="address">The service's base address, for example http://127.0.0.1:5080/.</param>
    public HttpGamesBackend(Uri address, TimeSpan? timeout = null)
    {
        root = address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
        Timeout = timeout ?? WebRequests.DefaultTimeout;
    }

    public TimeSpan Timeout { get; }

    public Uri Address => root;

    /// <summary>
    /// GamesConnection saves and loads credentials under this text, so changing its form makes a
    /// kept sign-in stop matching.
    /// </summary>
    public string Describe => root.AbsoluteUri;

    public async Task<SignInReply> SignIn(string name, CancellationToken cancel = default)
    {
        // The anonymous object's property name becomes the JSON key, so renaming the parameter
        // changes what is sent.
        var response = await Send(HttpMethod.Post, "api/players", null, JsonSerializer.Serialize(new { name }), cancel);
        if (Failure(response) is { } status) return SignInReply.Failed(status);
        return Parse(response.Body, root =>
        {
            var player = new GamesCredentials(root.GetProperty("playerId").GetInt64(), root.GetProperty("name").GetString()!,
                root.GetProperty("token").GetString()!);
            return new SignInReply(GamesStatus.Ok, player);
        }, SignInReply.Failed(GamesStatus.Unreachable));
    }

    public async Task<ScoreReply> SubmitScore(GamesCredentials player, string board, long score, CancellationToken cancel = default)
    {
        var json = "{\"score\":" + score.ToString(CultureInfo.InvariantCulture) + "}";
        // Escaping keeps the board one path segment: "a/b" goes out as "a%2Fb".
        var response = await Send(HttpMethod.Post, $"api/leaderboards/{Uri.EscapeDataString(board)}/scores", player, json, cancel);
        if (Failure(response) is { } status) return ScoreReply.Failed(status);
        return Parse(response.Body, root => new ScoreReply(GamesStatus.Ok, root.GetProperty("best").GetInt64(), root.GetProperty("rank").GetInt64()),
            ScoreReply.Failed(GamesStatus.Unreachable));
    }

    public async Task<LeaderboardPage> GetLeaderboard(string board, LeaderboardQuery query, GamesCredentials? player, CancellationToken cancel = default)
    {
        // Around a player needs the player; without a sign-in there is nobody to stand around.
        if (query.AroundMe && player == null) return LeaderboardPage.Failed(GamesStatus.Unauthorized, board);
        var path = new StringBuilder($"api/leaderboards/{Uri.EscapeDataString(board)}");
        if (query.AroundMe) path.Append("/around");
        // The period is written in both cases, so it carries the "?" and whatever follows can
        // start with "&".
        path.Append(query.Period == LeaderboardPeriod.Week ? "?period=week" : "?period=all");
        if (query.Period == LeaderboardPeriod.Week && query.Week.Length > 0) path.Append("&week=").Append(Uri.EscapeDataString(query.Week));
        // Count and Offset are not sent for a read around the player, so setting them there has no
        // effect.
        if (!query.AroundMe)
            path.Append("&count=").Append(query.Count.ToString(CultureInfo.InvariantCulture))
                .Append("&offset=").Append(query.Offset.ToString(CultureInfo.InvariantCulture));
        var response = await Send(HttpMethod.Get, path.ToString(), player, null, cancel);
        if (Failure(response) is { } status) return LeaderboardPage.Failed(status, board);
        return Parse(response.Body, root =>
        {
            // ToArray reads the entries here, while the document is open and Parse can still catch
            // a malformed one.
            var entries = root.GetProperty("entries").EnumerateArray().Select(Entry).ToArray();
            var own = root.TryGetProperty("player", out var p) && p.ValueKind == JsonValueKind.Object ? Entry(p) : null;
            // A missing field falls back: total to the number of entries read, offset to 0. A
            // negative number becomes 0, but an offset or total that is not a number throws in
            // TryGetInt64, and the whole page fails.
            return new LeaderboardPage(GamesStatus.Ok, board, entries, own)
            {
                Period = root.TryGetProperty("period", out var period) && period.ValueKind == JsonValueKind.String && period.GetString() == "week"
                    ? LeaderboardPeriod.Week
                    : LeaderboardPeriod.AllTime,
                Week = root.TryGetProperty("week", out var week) && week.ValueKind == JsonValueKind.String ? week.GetString()! : "",
                Offset = root.TryGetProperty("offset", out var offset) && offset.TryGetInt64(out var o) ? Math.Max(0, o) : 0,
                Total = root.TryGetProperty("total", out var total) && total.TryGetInt64(out var t) ? Math.Max(0, t) : entries.Length,
            };
        }, LeaderboardPage.Failed(GamesStatus.Unreachable, board));
    }

    static LeaderboardEntry Entry(JsonElement e) =>
        new(e.GetProperty("rank").GetInt64(), e.GetProperty("name").GetString() ?? "", e.GetProperty("score").GetInt64());

    Task<WebResponse> Send(HttpMethod method, string path, GamesCredentials? player, string? json, CancellationToken cancel) =>
        WebRequests.Send(() =>
        {
            // An HttpRequestMessage can be sent only once, so the factory builds a new one each
            // time it runs.
            var request = new HttpRequestMessage(method, new Uri(root, path));
            if (player != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
            if (json != null) request.Content = WebRequests.Json(json);
            return request;
        }, Timeout, cancel: cancel);

    /// <summary>The status of a failed call, or null when the service answered with success.</summary>
    static GamesStatus? Failure(WebResponse response)
    {
        if (response.NetworkError) return response.TimedOut ? GamesStatus.TimedOut : GamesStatus.Unreachable;
        // Unauthorized makes GamesConnection forget the player after a score report, so only 401
        // maps to it; a 403 or an unfollowed redirect ends as Unreachable.
        return response.Status switch
        {
            >= 200 and < 300 => null,
            400 or 413 or 415 => GamesStatus.Invalid,
            401 => GamesStatus.Unauthorized,
            404 => GamesStatus.UnknownLeaderboard,
            429 => GamesStatus.TooManyRequests,
            >= 500 => GamesStatus.ServerError,
            _ => GamesStatus.Unreachable,
        };
    }

    /// <summary>A body that is not the JSON expected counts as no answer: it is not our service speaking.</summary>
    static T Parse<T>(string body, Func<JsonElement, T> read, T unreadable)
    {
        try
        {
            // The document is disposed on return, so the reader must hand back plain values, never
            // a JsonElement.
            using var document = JsonDocument.Parse(body);
            return read(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return unreadable;
        }
    }
}
