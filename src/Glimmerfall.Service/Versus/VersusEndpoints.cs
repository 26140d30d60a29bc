using Glimmerfall.Protocol.Versus;
using Glimmerfall.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Glimmerfall.Service.Versus;

/// <summary>
/// The versus channel at /api/versus: a WebSocket, opened with the player's sign-in token as
/// "Authorization: Bearer TOKEN" (a missing or unknown token is refused before the socket opens).
/// </summary>
internal static class VersusEndpoints
{
    public static void Map(IEndpointRouteBuilder app, GamesLedger ledger, VersusHub hub)
    {
        app.Map("/" + VersusLimits.Path, async (HttpContext context) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                await RequestBody.Error(StatusCodes.Status400BadRequest, "The versus channel is a WebSocket.").ExecuteAsync(context);
                return;
            }

            var header = context.Request.Headers.Authorization.ToString();
            const string scheme = "Bearer ";
            var player = header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)
                ? await ledger.Identify(header[scheme.Length..].Trim(), context.RequestAborted)
                : null;
            if (player == null)
            {
                context.Response.Headers.WWWAuthenticate = "Bearer";
                await RequestBody.Error(StatusCodes.Status401Unauthorized, "Sign in first: the channel needs a known token.").ExecuteAsync(context);
                return;
            }

            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await hub.Serve(socket, player);
        });
    }
}
