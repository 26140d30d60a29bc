/*
 * Maps the service's HTTP routes onto the ledger and the news file, and turns what they return
 * into JSON answers or error statuses. Handlers that take a body read it through RequestBody under
 * one size cap and return its error, if any, before touching the ledger. Player routes resolve
 * their bearer token through Identify, whose refusals are 401 answers built by BearerChallenge.
 * Reading reports uses a separate operator key, hashed once when the routes are mapped.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Glimmerfall.Protocol;
using Glimmerfall.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Glimmerfall.Service;

/// <summary>
/// The service's addresses: sign-in under /api, the news file at /news, and the form reports (the leaderboards
/// are <see cref="LeaderboardEndpoints"/>). A request that names a player carries its token as
/// "Authorization: Bearer TOKEN".
/// </summary>
public static class GamesEndpoints
{
    public static void Map(IEndpointRouteBuilder app, GamesLedger ledger, ServiceSettings settings)
    {
        long cap = settings.MaxBodyBytes;
        // Hashing gives both sides of the later comparison the same 32-byte length, whatever the
        // key's length. An empty key leaves this null, which turns the reading of reports off.
        byte[]? operatorKeyHash = settings.OperatorKey.Length > 0 ? SHA256.HashData(Encoding.UTF8.GetBytes(settings.OperatorKey)) : null;

        app.MapGet("/api/version", () => Results.Json(new { version = GameVersion.Current }));

        app.MapGet("/api/leaderboards", () => Results.Json(new { leaderboards = ledger.Boards.Order(StringComparer.Ordinal) }));

        app.MapPost("/api/players", async (HttpRequest request, CancellationToken cancel) =>
        {
            var (root, error) = await RequestBody.Json(request, cap, cancel);
            if (error != null) return error;
            if (!root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                return RequestBody.Error(StatusCodes.Status400BadRequest, "\"name\" must be a string.");
            var (reply, reason) = await ledger.SignIn(name.GetString(), cancel);
            // A sign-in without credentials becomes a 400 with the ledger's reason, whatever
            // status the reply holds.
            if (reply.Credentials is not { } player) return RequestBody.Error(StatusCodes.Status400BadRequest, reason);
            return Results.Json(new { playerId = player.PlayerId, name = player.Name, token = player.Token }, statusCode: StatusCodes.Status201Created);
        });

        app.MapGet("/api/players/me", async (HttpRequest request, CancellationToken cancel) =>
        {
            // With required set, a null error means a player was found, which is what the player!
            // below relies on.
            var (player, error) = await Identify(request, ledger, required: true, cancel);
            return error ?? Results.Json(new { playerId = player!.Id, name = player.Name });
        });

        app.MapGet("/news", async (CancellationToken cancel) =>
        {
            try
            {
                // Read anew on each request, so a replaced file shows without a restart. Only a
                // missing file or folder becomes a 404; other read failures leave the handler as
                // exceptions.
                var bytes = await File.ReadAllBytesAsync(settings.NewsPath, cancel);
                return Results.Bytes(bytes, "application/json");
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return RequestBody.Error(StatusCodes.Status404NotFound, "There is no news file.");
            }
        });

        app.MapPost("/api/reports", async (HttpRequest request, CancellationToken cancel) =>
        {
            // Sending a report asks for no token, unlike reading them below.
            var (fields, error) = await RequestBody.Form(request, cap, cancel);
            if (error != null) return error;
            long id = await ledger.Report(fields, cancel);
            return Results.Json(new { id });
        });

        app.MapGet("/api/reports", async (HttpRequest request, CancellationToken cancel) =>
        {
            // Reading reports is the operator's: without a configured key the address does not exist.
            if (operatorKeyHash == null) return Results.NotFound();
            var given = request.Headers["X-Operator-Key"].ToString();
            if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), operatorKeyHash))
                return RequestBody.Error(StatusCodes.Status401Unauthorized, "The operator key is missing or wrong.");
            // A missing or unparsable "after" counts as 0 instead of being refused.
            long after = long.TryParse(request.Query["after"].ToString(), out var a) ? a : 0;
            var reports = await ledger.Store.Reports(after, 100, cancel);
            // Fields go out as an array of [key, value] pairs, not an object, so their order and
            // any repeated key survive: [["a","1"],["a","2"]].
            return Results.Json(reports.Select(r => new
            {
                id = r.Id,
                receivedAt = r.ReceivedAt,
                fields = r.Fields.Select(f => new[] { f.Key, f.Value }),
            }));
        });
    }

    /// <summary>The player of the request's bearer token; a wrong token is refused even where none is required.</summary>
    internal static async Task<(StoredPlayer? Player, IResult? Error)> Identify(HttpRequest request, GamesLedger ledger, bool required, CancellationToken cancel)
    {
        var header = request.Headers.Authorization.ToString();
        // Where a token is optional, no header gives (null, null): an anonymous caller, not a
        // failure. Callers must therefore check the error first, then allow for a null player.
        if (header.Length == 0)
            return required ? (null, Unauthorized("Sign in first: the request carries no token.")) : (null, null);
        const string scheme = "Bearer ";
        // The scheme matches in any letter case, so "bearer abc" yields the token "abc".
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return (null, Unauthorized("The token must come as \"Authorization: Bearer TOKEN\"."));
        var player = await ledger.Identify(header[scheme.Length..].Trim(), cancel);
        return player == null ? (null, Unauthorized("The token is not known: sign in again.")) : (player, null);
    }

    static IResult Unauthorized(string message) => new BearerChallenge(message);

    /// <summary>A 401 that names the scheme the client should use.</summary>
    sealed class BearerChallenge(string message) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            // Set before the error result runs, because headers can't change once the body has
            // begun to go out.
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return RequestBody.Error(StatusCodes.Status401Unauthorized, message).ExecuteAsync(context);
        }
    }
}
