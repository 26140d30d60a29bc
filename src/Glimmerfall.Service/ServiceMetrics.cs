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

    readonly Gauge matches = Metrics.CreateGauge("glimmerfall_versus_matches_running", "Online versus matches under way on this instance.");

    readonly Gauge waiting = Metrics.CreateGauge("glimmerfall_versus_queue_length", "Players of this instance waiting for an online versus opponent.");

    public void ScoreKept(string board) => scores.WithLabels(board).Inc();

    public void FellBack() => fallbacks.Inc();

    public void Rebuilt() => rebuilds.Inc();

    public void RedisUp(bool up) => redisUp.Set(up ? 1 : 0);

    /// <summary>Reads the matches running and the players waiting each time the figures are asked for.</summary>
    public void Watch(Func<int> matchesRunning, Func<int> queueLength) =>
        Metrics.DefaultRegistry.AddBeforeCollectCallback(() =>
        {
            matches.Set(matchesRunning());
            waiting.Set(queueLength());
        });
}
