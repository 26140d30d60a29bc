using Glimmerfall.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;
using StackExchange.Redis;

namespace Glimmerfall.Service;

/// <summary>
/// For the operator and the load balancer: /health answers 200 while this instance can serve (its store
/// answers; Redis may be away, the store then answers for it) and 503 when it cannot; /metrics is in the
/// Prometheus text format.
/// </summary>
public static class OperationsEndpoints
{
    static readonly TimeSpan CheckLimit = TimeSpan.FromSeconds(2);

    public static void Map(IEndpointRouteBuilder app, IGameStore store, IConnectionMultiplexer? redis, ServiceMetrics metrics)
    {
        app.MapGet("/health", async (CancellationToken cancel) =>
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(CheckLimit);
            string storeState;
            try
            {
                await store.Ping(limit.Token);
                storeState = "ok";
            }
            catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
            {
                storeState = "failing";
            }

            string redisState = "off";
            if (redis != null)
            {
                try
                {
                    await redis.GetDatabase().PingAsync().WaitAsync(CheckLimit, cancel);
                    redisState = "ok";
                }
                catch (Exception e) when (e is RedisException or TimeoutException)
                {
                    redisState = "away";
                }

                metrics.RedisUp(redisState == "ok");
            }

            bool serving = storeState == "ok";
            return Results.Json(new { status = serving ? "ok" : "failing", store = storeState, redis = redisState },
                statusCode: serving ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        });

        app.MapMetrics("/metrics");
    }
}
