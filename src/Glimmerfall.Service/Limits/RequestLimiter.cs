using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Glimmerfall.Service.Limits;

/// <summary>
/// The rate limit per client address: past the allowance of a window a request is answered 429, with
/// Retry-After saying in how many seconds the window ends. The load balancer's and the monitor's addresses,
/// /health and /metrics, are not counted.
/// </summary>
public sealed class RequestLimiter(RequestDelegate next, IRequestCounter counter)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path;
        if (path.StartsWithSegments("/health") || path.StartsWithSegments("/metrics"))
        {
            await next(context);
            return;
        }

        var client = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (await counter.Hit(client) is not { } left)
        {
            await next(context);
            return;
        }

        int seconds = Math.Max(1, (int)Math.Ceiling(left.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        await RequestBody.Error(StatusCodes.Status429TooManyRequests, $"Too many requests: try again in {seconds} s.").ExecuteAsync(context);
    }
}
