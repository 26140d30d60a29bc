/*
 * Each route handler runs its checks one after another, returns the first error as the whole
 * answer, and calls the ledger only once they have passed. The checks hand back a value together
 * with an error, and the value counts only while the error is null. Nothing is kept here between
 * requests: the handlers capture the ledger, the metrics and the body limit when the routes are
 * mapped. The reading routes share one way of choosing the span and of shaping the answer, so
 * pages and neighbours look alike to a client.
 */
using System.Text.Json;
using Glimmerfall.Protocol;
using Glimmerfall.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Glimmerfall.Service;

/// <summary>
/// The leaderboards: a score submission, a page from any position, the asking player's rank, and the players
/// around them, of all time or of a week. A span is chosen with "period=all" (the default) or "period=week",
/// and a past week with "week=yyyy-MM-dd" (any day of it; weeks start on Monday 00:00 UTC).
/// </summary>
public static class LeaderboardEndpoints
{
    /// <summary>
    /// Used when a request has no "count". Whole does not range-check a fallback, so this must
    /// itself lie between 1 and GamesLedger.MaxTop.
    /// </summary>
    public const int DefaultTop = 10;

    public static void Map(IEndpointRouteBuilder app, GamesLedger ledger, ServiceSettings settings, ServiceMetrics metrics)
    {
        long cap = settings.MaxBodyBytes;

        app.MapPost("/api/leaderboards/{board}/scores", async (string board, HttpRequest request, CancellationToken cancel) =>
        {
            // The player and the board are settled before the body is read, so a refused request
            // costs no parsing.
            var (player, error) = await GamesEndpoints.Identify(request, ledger, required: true, cancel);
            if (error != null) return error;
            if (!ledger.IsBoard(board)) return UnknownBoard(board);
            // Comes after IsBoard, so that an unknown name gets 404 and only a real board gets
            // this 403.
            if (!ledger.TakesScores(board))
                return RequestBody.Error(StatusCodes.Status403Forbidden, "This ladder is kept from the matches played: it takes no scores.");
            var (root, bodyError) = await RequestBody.Json(request, cap, cancel);
            if (bodyError != null) return bodyError;
            // The kind is tested first because TryGetInt64 throws on anything but a number. The
            // string "12" fails on its kind; 12.5, or a number beyond 64 bits, fails in
            // TryGetInt64.
            if (!root.TryGetProperty("score", out var value) || value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long score))
                return RequestBody.Error(StatusCodes.Status400BadRequest, "\"score\" must be a whole number.");
            if (score < 0) return RequestBody.Error(StatusCodes.Status400BadRequest, "\"score\" must not be negative.");
            if (score > GamesLedger.MaxScore)
                return RequestBody.Error(StatusCodes.Status400BadRequest, $"\"score\" must not be above {GamesLedger.MaxScore}.");
            var reply = await ledger.Submit(player!, board, score, cancel);
            if (reply.Status != GamesStatus.Ok) return RequestBody.Error(StatusCodes.Status500InternalServerError, "The score was not kept.");
            // Reached only for a kept score, so refused submissions do not raise the count.
            metrics.ScoreKept(board);
            return Results.Json(new
            {
                board,
                best = reply.Best,
                rank = reply.Rank,
                weekly = new { week = reply.Week.Name, best = reply.WeekBest, rank = reply.WeekRank },
            });
        });

        app.MapGet("/api/leaderboards/{board}", async (string board, HttpRequest request, CancellationToken cancel) =>
        {
            if (!ledger.IsBoard(board)) return UnknownBoard(board);
            var (period, periodError) = Period(request, ledger);
            if (periodError != null) return periodError;
            if (!Whole(request, "count", DefaultTop, 1, GamesLedger.MaxTop, out long count, out var countError)) return countError;
            // The upper limit is half the range of a long, so adding a page's length to the
            // largest offset cannot overflow.
            if (!Whole(request, "offset", 0, 0, long.MaxValue / 2, out long offset, out var offsetError)) return offsetError;
            // Reading needs no sign-in: without a player the page is still served. An error from
            // Identify still ends the request.
            var (player, error) = await GamesEndpoints.Identify(request, ledger, required: false, cancel);
            if (error != null) return error;
            return Page(await ledger.Read(board, period, offset, (int)count, player, cancel));
        });

        app.MapGet("/api/leaderboards/{board}/around", async (string board, HttpRequest request, CancellationToken cancel) =>
        {
            var (player, error) = await GamesEndpoints.Identify(request, ledger, required: true, cancel);
            if (error != null) return error;
            if (!ledger.IsBoard(board)) return UnknownBoard(board);
            var (period, periodError) = Period(request, ledger);
            if (periodError != null) return periodError;
            return Page(await ledger.Around(board, period, player!, LeaderboardQuery.AroundSpan, cancel));
        });

        app.MapGet("/api/leaderboards/{board}/rank", async (string board, HttpRequest request, CancellationToken cancel) =>
        {
            var (player, error) = await GamesEndpoints.Identify(request, ledger, required: true, cancel);
            if (error != null) return error;
            if (!ledger.IsBoard(board)) return UnknownBoard(board);
            var (period, periodError) = Period(request, ledger);
            if (periodError != null) return periodError;
            // A null entry is answered with 200 and "player": null, not with 404.
            var line = await ledger.Entry(board, period, player!.Id, cancel);
            return Results.Json(new { board, period = period.IsWeekly ? "week" : "all", week = Week(period), player = Line(line) });
        });
    }

    static IResult Page(BoardPage page) => Results.Json(new
    {
        board = page.Board,
        period = page.Period.IsWeekly ? "week" : "all",
        week = Week(page.Period),
        offset = page.Offset,
        total = page.Total,
        entries = page.Entries.Select(e => new { rank = e.Rank, name = e.Name, score = e.Score }),
        player = Line(page.Player),
    });

    static object? Line(LeaderboardEntry? line) => line == null ? null : new { rank = line.Rank, name = line.Name, score = line.Score };

    static string? Week(BoardPeriod period) => period.IsWeekly ? period.Name : null;

    /// <summary>
    /// On an error the Period is only the default value, so callers must test Error first.
    /// </summary>
    static (BoardPeriod Period, IResult? Error) Period(HttpRequest request, GamesLedger ledger)
    {
        // A missing parameter and an empty one both read as "". A repeated one is joined with
        // commas, so "all" and "week" together become "all,week" and are refused below.
        var kind = request.Query["period"].ToString();
        var week = request.Query["week"].ToString();
        if (kind is "" or "all")
            return week.Length == 0
                ? (BoardPeriod.AllTime, null)
                : (default, RequestBody.Error(StatusCodes.Status400BadRequest, "\"week\" goes with \"period=week\"."));
        if (kind != "week") return (default, RequestBody.Error(StatusCodes.Status400BadRequest, "\"period\" must be \"all\" or \"week\"."));
        if (week.Length == 0) return (ledger.Period(weekly: true), null);
        if (!BoardPeriod.TryParseWeek(week, out var named))
            return (default, RequestBody.Error(StatusCodes.Status400BadRequest, "\"week\" must be a date, yyyy-MM-dd."));
        // Whole weeks are compared, so the current week passes even when the day named is still to
        // come: in week 2900, 2900 is accepted and 2901 refused.
        return named.Week > BoardPeriod.WeekNumber(ledger.Now)
            ? (default, RequestBody.Error(StatusCodes.Status400BadRequest, "\"week\" has not begun yet."))
            : (named, null);
    }

    /// <summary>
    /// An absent parameter succeeds with the fallback. On false, value may hold 0 or the
    /// out-of-range number and must not be used; on true, error is null.
    /// </summary>
    static bool Whole(HttpRequest request, string name, long fallback, long min, long max, out long value, out IResult error)
    {
        value = fallback;
        error = null!;
        if (!request.Query.TryGetValue(name, out var text)) return true;
        // NumberStyles.None takes digits only, so "-1", "+5", " 5" and an empty "count=" are all
        // refused.
        if (long.TryParse(text.ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value) &&
            value >= min && value <= max)
            return true;
        error = RequestBody.Error(StatusCodes.Status400BadRequest, $"\"{name}\" must be a whole number from {min} to {max}.");
        return false;
    }

    static IResult UnknownBoard(string board) =>
        RequestBody.Error(StatusCodes.Status404NotFound, $"There is no leaderboard \"{Shorten(board)}\".");

    /// <summary>
    /// Keeps a long name from the URL from being echoed whole: 40 characters stay as they are, 41
    /// become 40 and three dots.
    /// </summary>
    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
