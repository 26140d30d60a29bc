using Prometheus;

namespace Glimmerfall.Service;

/// <summary>
/// The service's own figures for /metrics, beside the request counts and latencies by endpoint that the HTTP
/// middleware keeps.
/// </summary>
public sealed class ServiceMetrics
{
    readonly Counter scores = Metrics.CreateCounter("glimmerfall_scores_submitted_total", "Score submissions kept by the store, by leaderboard.", "board");

    readonly Counter fallbacks = Metrics.CreateCounter("glimmerfall_rank_index_fallbacks_total",
        "Leaderboard answers that came from the store because the rank index could not give them.");

    readonly Counter rebuilds = Metrics.CreateCounter("glimmerfall_rank_index_rebuilds_total", "Rank index sets rebuilt from the store.");

    readonly Gauge redisUp = Metrics.CreateGauge("glimmerfall_redis_up", "1 while Redis answers, 0 while it is away; absent without Redis.");

    public void ScoreKept(string board) => scores.WithLabels(board).Inc();

    public void FellBack() => fallbacks.Inc();

    public void Rebuilt() => rebuilds.Inc();

    public void RedisUp(bool up) => redisUp.Set(up ? 1 : 0);
}
