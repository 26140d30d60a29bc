/*
 * Runs the real service program on a fresh database per test and checks its answers, and in places
 * the database and files behind them. A test creates the database, starts the service on it with
 * StartOn, opens a client, signs players in for their tokens and then submits or reads with those.
 * Refused input is checked twice, by its status and by looking afterwards for anything it left
 * behind. The internal helpers at the end are also used by ScaleOutTests, so a change to them
 * reaches both classes.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Glimmerfall.Protocol;
using Glimmerfall.Testing;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Glimmerfall.Service.Tests;

/// <summary>The service program over HTTP: what it keeps, and everything it refuses.</summary>
public class ServiceTests
{
    /// <summary>
    /// The leaderboard that Submit posts to; Read takes its board as an argument instead.
    /// </summary>
    const string Board = LeaderboardIds.Normal;

    public static IEnumerable<object[]> Kinds => TestDatabases.Kinds();

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Sign_in_submit_and_read_keep_each_players_best_with_ranks(string kind)
    {
        // Declared before the service and the client, so it is disposed after them, when no
        // process uses the database any more.
        using var db = TestDatabases.Create(kind);
        using var service = StartOn(db);
        using var http = Client(service);

        var (ada, adaToken) = await SignIn(http, "  Ada Lovelace ");
        var (_, boToken) = await SignIn(http, "Bo");
        // The name was sent with spaces around it and must come back trimmed.
        Assert.Equal("Ada Lovelace", ada.GetProperty("name").GetString());

        Assert.Equal((900L, 1L), await Submit(http, adaToken, 900));
        // A score below the best is accepted, yet the answer repeats the standing best: 300 after
        // 900 still gives 900.
        Assert.Equal((900L, 1L), await Submit(http, adaToken, 300));
        Assert.Equal((1200L, 1L), await Submit(http, boToken, 1200));

        var page = await Read(http, Board, adaToken);
        var entries = page.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt64()));
        Assert.Equal(new[] { (1L, "Bo", 1200L), (2L, "Ada Lovelace", 900L) }, entries);
        // Ada's own line comes with the page because her token was sent; Bo's 1200 has put her
        // second. Without a token the property is still there, as a JSON null.
        Assert.Equal(2, page.GetProperty("player").GetProperty("rank").GetInt64());
        Assert.Equal(JsonValueKind.Null, (await Read(http, Board, null)).GetProperty("player").ValueKind);

        using var me = Request(HttpMethod.Get, "api/players/me", adaToken);
        var who = await (await http.SendAsync(me)).Content.ReadFromJsonAsync<JsonElement>();
        // The token alone identifies the player: the id matches the one given at sign-in.
        Assert.Equal(ada.GetProperty("playerId").GetInt64(), who.GetProperty("playerId").GetInt64());
    }

    /// <summary>
    /// Each row holds a description, a target, the body, its content type, whether to send a valid
    /// token, and the expected status. The lone surrogates are JSON escapes, so the bytes sent are
    /// plain ASCII and the fault appears when the string is decoded. The 21-letter name is one over
    /// the limit. 9007199254740992 is 2^53, from where a double can no longer tell neighbouring
    /// whole numbers apart, and Redis keeps its sorted-set scores as doubles.
    /// </summary>
    public static IEnumerable<object[]> Refusals() => new[]
    {
        new object[] { "empty name", "players", "{\"name\":\"   \"}", "application/json", false, HttpStatusCode.BadRequest },
        new object[] { "long name", "players", "{\"name\":\"" + new string('x', 21) + "\"}", "application/json", false, HttpStatusCode.BadRequest },
        new object[] { "control in name", "players", "{\"name\":\"a\\u0007b\"}", "application/json", false, HttpStatusCode.BadRequest },
        new object[] { "lone surrogate in name", "players", "{\"name\":\"Ada\\ud800\"}", "application/json", false, HttpStatusCode.BadRequest },
        new object[] { "lone surrogate in a field's name", "players", "{\"name\":\"Ada\",\"x\\udc00\":1}", "application/json", false, HttpStatusCode.BadRequest },
        new object[] { "lone surrogate beside a score", "score", "{\"score\":5,\"note\":[\"\\udfff\"]}", "application/json", true, HttpStatusCode.BadRequest },
        new object[] { "score above what every store keeps exactly", "score", "{\"score\":9007199254740992}", "application/json", true, HttpStatusCode.BadRequest },
        new object[] { "name not a string", "players", "{\"name\":5}", "application/json", false, HttpStatusCode.BadRequest },
        new object[] { "malformed JSON", "players", "{\"name\":", "application/json", false, HttpStatusCode.BadRequest },
        new object[] { "not JSON at all", "players", "name=Ada", "application/x-www-form-urlencoded", false, HttpStatusCode.UnsupportedMediaType },
        new object[] { "body over the cap", "players", "{\"name\":\"" + new string('x', 20_000) + "\"}", "application/json", false, HttpStatusCode.RequestEntityTooLarge },
        new object[] { "negative score", "score", "{\"score\":-1}", "application/json", true, HttpStatusCode.BadRequest },
        new object[] { "score as text", "score", "{\"score\":\"12\"}", "application/json", true, HttpStatusCode.BadRequest },
        new object[] { "fractional score", "score", "{\"score\":1.5}", "application/json", true, HttpStatusCode.BadRequest },
        new object[] { "score too large", "score", "{\"score\":1e40}", "application/json", true, HttpStatusCode.BadRequest },
        new object[] { "no score", "score", "{}", "application/json", true, HttpStatusCode.BadRequest },
        new object[] { "missing token", "score", "{\"score\":5}", "application/json", false, HttpStatusCode.Unauthorized },
        new object[] { "wrong token", "score-wrong-token", "{\"score\":5}", "application/json", false, HttpStatusCode.Unauthorized },
        new object[] { "unknown leaderboard", "score-unknown-board", "{\"score\":5}", "application/json", true, HttpStatusCode.NotFound },
        new object[] { "form with a control character", "report", "message=a%00b", "application/x-www-form-urlencoded", false, HttpStatusCode.BadRequest },
        new object[] { "form with too many fields", "report", string.Join("&", Enumerable.Range(0, 40).Select(i => $"f{i}=x")), "application/x-www-form-urlencoded", false, HttpStatusCode.BadRequest },
        new object[] { "form with a broken escape", "report", "message=%G1", "application/x-www-form-urlencoded", false, HttpStatusCode.BadRequest },
        new object[] { "form that is not UTF-8", "report", "message=%FF%FE", "application/x-www-form-urlencoded", false, HttpStatusCode.BadRequest },
        new object[] { "report as JSON", "report", "{\"message\":\"hi\"}", "application/json", false, HttpStatusCode.UnsupportedMediaType },
    };

    [Fact]
    public async Task Bad_input_is_refused_with_a_clear_status_and_nothing_of_it_is_kept()
    {
        using var db = TestDatabases.Create("sqlite");
        using var service = StartOn(db, "Glimmerfall:OperatorKey=operator-secret");
        using var http = Client(service);
        // The one valid player. Its token lets the score rows get past authentication, so that
        // they are refused for their content, and it accounts for the single row counted in
        // players at the end.
        var (_, token) = await SignIn(http, "Keeper");

        // The rows run in a loop against one service, not as separate theory cases, so that the
        // checks after the loop cover what all of them together might have left.
        foreach (var row in Refusals())
        {
            // The casts follow the order of the columns in Refusals; a row with its columns in
            // another order fails here with an InvalidCastException.
            var (what, target, body, type, withToken, expected) =
                ((string)row[0], (string)row[1], (string)row[2], (string)row[3], (bool)row[4], (HttpStatusCode)row[5]);
            // The targets "score" and "score-wrong-token" both take the default path and differ in
            // the token chosen below.
            var path = target switch
            {
                "players" => "api/players",
                "report" => "api/reports",
                "score-unknown-board" => "api/leaderboards/NoSuchBoard/scores",
                _ => $"api/leaderboards/{Board}/scores",
            };
            // The wrong-token row sends a token that was not issued by this service, while a row
            // without a token sends no Authorization header. Both have to end in 401.
            using var request = Request(HttpMethod.Post, path, target == "score-wrong-token" ? "bm90LWEtcmVhbC10b2tlbg" : withToken ? token : null);
            request.Content = new StringContent(body, Encoding.UTF8);
            // StringContent sets text/plain with a charset by itself. Replacing the header sends
            // exactly the type named in the row.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(type);
            using var response = await Send(http, request, what);
            Assert.True(expected == response.StatusCode, $"{what}: expected {expected}, got {response.StatusCode}");
            // For 413 the status is all that is checked. The other refusals must explain
            // themselves in a JSON body with a non-blank "error".
            if (response.StatusCode != HttpStatusCode.RequestEntityTooLarge)
            {
                var error = await response.Content.ReadFromJsonAsync<JsonElement>();
                Assert.False(string.IsNullOrWhiteSpace(error.GetProperty("error").GetString()), what);
            }
        }

        // Nothing of the refused rows may remain: no score on the board, no report, and no player
        // besides Keeper.
        Assert.Empty((await Read(http, Board, null)).GetProperty("entries").EnumerateArray());
        using var reports = Request(HttpMethod.Get, "api/reports", null);
        reports.Headers.Add("X-Operator-Key", "operator-secret");
        Assert.Empty((await (await http.SendAsync(reports)).Content.ReadFromJsonAsync<JsonElement>()).EnumerateArray());
        Assert.Equal(1L, Scalar(db, "SELECT COUNT(*) FROM players"));

        // Reads are checked too: a bad count, an unknown board.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync($"api/leaderboards/{Board}?count=0")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync($"api/leaderboards/{Board}?count=x")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("api/leaderboards/NoSuchBoard")).StatusCode);
    }

    [Fact]
    public async Task Raw_bytes_that_are_not_text_are_refused_and_raw_text_in_a_form_is_not_altered_into_question_marks()
    {
        using var db = TestDatabases.Create("sqlite");
        using var service = StartOn(db, "Glimmerfall:OperatorKey=operator-secret");
        using var http = Client(service);
        // Bodies are given as bytes because a string would be encoded properly on its way out. The
        // first is valid UTF-8 but has a raw Ç in a form, which is refused too; percent-encoded,
        // the same text is accepted in the reports test. The next has Latin-1 bytes in a form, and
        // the last two have bytes in a JSON string that are not UTF-8.
        var cases = new (string Path, byte[] Body, string Type)[]
        {
            ("api/reports", Encoding.UTF8.GetBytes("message=Ça marche"), "application/x-www-form-urlencoded"),
            ("api/reports", Encoding.Latin1.GetBytes("message=\u00e9t\u00e9"), "application/x-www-form-urlencoded"),
            ("api/players", Encoding.ASCII.GetBytes("{\"name\":\"A").Concat(new byte[] { 0xFF, 0xFE }).Concat(Encoding.ASCII.GetBytes("b\"}")).ToArray(), "application/json"),
            ("api/players", Encoding.Latin1.GetBytes("{\"name\":\"Ren\u00e9\"}"), "application/json"),
        };
        foreach (var (path, body, type) in cases)
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue(type);
            using var response = await http.PostAsync(path, content);
            // The body is shown in hex, since printing it as text would hide the very bytes that
            // matter.
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{path} {Convert.ToHexString(body)}: {response.StatusCode}");
            Assert.False(string.IsNullOrWhiteSpace((await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString()));
        }

        using var reports = Request(HttpMethod.Get, "api/reports", null);
        reports.Headers.Add("X-Operator-Key", "operator-secret");
        Assert.Empty((await (await http.SendAsync(reports)).Content.ReadFromJsonAsync<JsonElement>()).EnumerateArray());
        // No one signs in during this test, so the table must be empty.
        Assert.Equal(0L, Scalar(db, "SELECT COUNT(*) FROM players"));
    }

    [Fact]
    public async Task Tokens_are_kept_only_as_hashes_and_never_written_out()
    {
        using var db = TestDatabases.Create("sqlite");
        using var service = StartOn(db);
        using var http = Client(service);
        var (_, token) = await SignIn(http, "Ada");
        await Submit(http, token, 10);
        // The service is stopped before its files are searched, so they are no longer changing and
        // its output is complete.
        service.Stop();
        // Closes idle pooled connections of the test process; the service has pools of its own,
        // which ended with it.
        SqliteConnection.ClearAllPools();

        // The column comes back as a byte array and must equal the hash computed here from the
        // token the client received.
        var stored = (byte[])ScalarObject(db, "SELECT token_hash FROM players")!;
        Assert.Equal(Glimmerfall.Store.Tokens.Hash(token), stored);
        // Goes through each file in the data folder, not just the database. Latin-1 turns every
        // byte into exactly one character, so binary content decodes without loss and an ASCII
        // token would be found wherever it stood.
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(db.Connection)!))
            Assert.DoesNotContain(token, Encoding.Latin1.GetString(File.ReadAllBytes(file)));
        Assert.DoesNotContain(service.Output, line => line.Contains(token));
    }

    [Fact]
    public async Task Too_many_requests_from_one_client_are_told_to_wait()
    {
        using var db = TestDatabases.Create("sqlite");
        using var service = StartOn(db, "Glimmerfall:RequestsPerWindow=3", "Glimmerfall:WindowSeconds=60");
        using var http = Client(service);
        var codes = new List<HttpStatusCode>();
        // With 3 requests allowed in 60 seconds, the first three of five pass and the last two get
        // 429.
        for (int i = 0; i < 5; i++)
        {
            using var response = await http.GetAsync("api/version");
            codes.Add(response.StatusCode);
            if (response.StatusCode != HttpStatusCode.TooManyRequests) continue;
            var wait = response.Headers.RetryAfter?.Delta;
            // Retry-After must be at least one second, so a client that obeys it does not come
            // straight back, and no longer than the window. A missing header gives null and fails
            // the pattern.
            Assert.True(wait is { } w && w >= TimeSpan.FromSeconds(1) && w <= TimeSpan.FromSeconds(60), $"Retry-After: {wait}");
        }

        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);
    }

    [Fact]
    public async Task The_news_file_is_the_operators_and_a_first_start_writes_the_running_version()
    {
        using var db = TestDatabases.Create("sqlite");
        using var service = StartOn(db);
        using var http = Client(service);
        var news = await http.GetFromJsonAsync<JsonElement>("news");
        // No one has put a news file in the new data folder, so the version served here is what
        // the service wrote on its first start.
        Assert.Equal(Glimmerfall.Protocol.GameVersion.Current, news.GetProperty("version").GetString());
        Assert.Equal(Glimmerfall.Protocol.GameVersion.Current,
            (await http.GetFromJsonAsync<JsonElement>("api/version")).GetProperty("version").GetString());

        const string edited = "{\"version\":\"9.9\",\"news\":[{\"date\":\"today\",\"info\":\"hi\",\"target\":0}]}";
        // The file is replaced while the service runs, and the next request must already show the
        // change. Comparing the raw string also proves that the text is passed on as written and
        // not serialized anew.
        await File.WriteAllTextAsync(Path.Combine(service.DataFolder, "news.json"), edited);
        Assert.Equal(edited, await http.GetStringAsync("news"));
        File.Delete(Path.Combine(service.DataFolder, "news.json"));
        // A deleted file gives 404 and is not written again by the running service.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("news")).StatusCode);
    }

    [Fact]
    public async Task Reports_are_stored_in_order_for_the_operator_alone()
    {
        using var db = TestDatabases.Create("sqlite");
        using var service = StartOn(db, "Glimmerfall:OperatorKey=operator-secret");
        using var http = Client(service);
        // The field "topic" appears twice with another field between, so storing the form as a
        // dictionary would lose a value or the order. FormUrlEncodedContent percent-encodes the Ç
        // and the line break.
        var form = new FormUrlEncodedContent(new[] { Pair("topic", "bug"), Pair("message", "Ça marche\npas"), Pair("topic", "ui") });
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("api/reports", form)).StatusCode);
        // A form without fields is accepted as well and becomes a report of its own, the second
        // one read below.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("api/reports", new FormUrlEncodedContent(Array.Empty<KeyValuePair<string, string>>()))).StatusCode);

        // A key is configured but none was sent, hence 401. Without a configured key the answer is
        // 404, as the next test shows.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("api/reports")).StatusCode);
        using var read = Request(HttpMethod.Get, "api/reports", null);
        read.Headers.Add("X-Operator-Key", "operator-secret");
        var reports = (await (await http.SendAsync(read)).Content.ReadFromJsonAsync<JsonElement>()).EnumerateArray().ToArray();
        Assert.Equal(2, reports.Length);
        // Each field is stored as a pair in an array, name at index 0 and value at index 1, in the
        // order it was sent.
        Assert.Equal(new[] { "topic=bug", "message=Ça marche\npas", "topic=ui" },
            reports[0].GetProperty("fields").EnumerateArray().Select(f => f[0].GetString() + "=" + f[1].GetString()));
        Assert.Empty(reports[1].GetProperty("fields").EnumerateArray());
    }

    [Fact]
    public async Task Without_an_operator_key_the_reports_cannot_be_read_at_all()
    {
        using var db = TestDatabases.Create("sqlite");
        using var service = StartOn(db);
        using var http = Client(service);
        using var read = Request(HttpMethod.Get, "api/reports", null);
        // Sends the header with nothing in it, so that an empty value cannot pass as a match for a
        // key that was not set.
        read.Headers.Add("X-Operator-Key", "");
        Assert.Equal(HttpStatusCode.NotFound, (await http.SendAsync(read)).StatusCode);
    }

    [PostgresFact]
    public async Task Two_instances_on_one_PostgreSQL_database_share_players_and_scores()
    {
        using var db = TestDatabases.Create("postgresql");
        using var first = StartOn(db);
        using var second = StartOn(db);
        using var a = Client(first);
        using var b = Client(second);
        var (_, token) = await SignIn(a, "Ada");
        // The token was issued by the first instance and is accepted by the second; the score then
        // travels the other way, written through b and read through a.
        Assert.Equal((70L, 1L), await Submit(b, token, 70));
        Assert.Equal(70, (await Read(a, Board, token)).GetProperty("player").GetProperty("score").GetInt64());
    }

    /// <summary>
    /// For SQLite the connection is the path of the database file, and the service gets its folder
    /// as data folder. For PostgreSQL it is passed on as the connection itself.
    /// </summary>
    static ServiceProcess StartOn(TestDatabases.Database db, params string[] settings) =>
        db.Kind == "sqlite"
            ? ServiceProcess.Start(dataFolder: Path.GetDirectoryName(db.Connection), settings: settings)
            : ServiceProcess.Start(postgres: db.Connection, settings: settings);

    /// <summary>
    /// The base address lets the tests use relative paths. The timeout turns a service that hangs
    /// into a failure after 30 seconds.
    /// </summary>
    internal static HttpClient Client(ServiceProcess service) => new() { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(30) };

    static async Task<HttpResponseMessage> Send(HttpClient http, HttpRequestMessage request, string what)
    {
        try
        {
            return await http.SendAsync(request);
        }
        catch (HttpRequestException e)
        {
            // A connection that breaks gives no status to compare, so the row's description is
            // added here; otherwise the loop would not show which input caused it. The original
            // exception is kept inside.
            throw new InvalidOperationException($"{what}: the request failed", e);
        }
    }

    /// <summary>
    /// A null token leaves the Authorization header out altogether. The caller disposes the
    /// request, and needs a new one for each send, because HttpClient refuses to send the same
    /// message twice.
    /// </summary>
    internal static HttpRequestMessage Request(HttpMethod method, string path, string? token)
    {
        var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    /// <summary>
    /// Demands 201, so a refused name fails here and not later through a missing token. The
    /// returned element remains usable after the response has been disposed.
    /// </summary>
    internal static async Task<(JsonElement Player, string Token)> SignIn(HttpClient http, string name)
    {
        using var response = await http.PostAsJsonAsync("api/players", new { name });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var player = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (player, player.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Returns the best and the rank as the service reports them, which need not belong to the
    /// score just sent. Any status but 200 fails the test, so refusals have to be tested with
    /// Request directly.
    /// </summary>
    internal static async Task<(long Best, long Rank)> Submit(HttpClient http, string token, long score)
    {
        using var request = Request(HttpMethod.Post, $"api/leaderboards/{Board}/scores", token);
        request.Content = JsonContent.Create(new { score });
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var reply = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (reply.GetProperty("best").GetInt64(), reply.GetProperty("rank").GetInt64());
    }

    /// <summary>
    /// With a token the page also has that player's own line; with null its "player" is a JSON
    /// null.
    /// </summary>
    internal static async Task<JsonElement> Read(HttpClient http, string board, string? token)
    {
        using var request = Request(HttpMethod.Get, $"api/leaderboards/{board}", token);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>
    /// Convert turns null into 0, so a query without a result row would read as zero; the COUNT
    /// queries used here return one row in any case.
    /// </summary>
    static long Scalar(TestDatabases.Database db, string sql) => Convert.ToInt64(ScalarObject(db, sql));

    /// <summary>
    /// Works on SQLite databases alone, since it opens the connection value as a file. Read-only
    /// mode means it cannot change what it inspects and fails on a missing file instead of creating
    /// one. It returns the first column of the first row, or null when there is none.
    /// </summary>
    static object? ScalarObject(TestDatabases.Database db, string sql)
    {
        using var c = new SqliteConnection($"Data Source={db.Connection};Mode=ReadOnly");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    static KeyValuePair<string, string> Pair(string k, string v) => new(k, v);
}
