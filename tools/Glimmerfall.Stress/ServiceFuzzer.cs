/*
 * Starts the service, posts mutated bodies to its sign-in, score and report addresses until the
 * time is up, and returns 0, or the trail's exit code of 1 at the first fault. Run owns the
 * service process and the HTTP client, and RunAgainst holds the loop. Once the loop ends without a
 * fault, StoredTextFault reads the reports back to check what was kept. One Random made from the
 * seed both picks the request and drives the mutator, so a fault is named by seed and case number,
 * and its body is saved in the temp folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Glimmerfall.Records;
using Glimmerfall.Service;

namespace Glimmerfall.Stress;

/// <summary>
/// Damaged request bodies sent over HTTP to the service program, started for the run on a free loopback port:
/// sign-ins, score submissions and form reports, some with lone surrogates and bytes that are not UTF-8. Every
/// answer must be a success or a refusal (4xx) with a reason; a 5xx, a dropped connection, a case slower than a
/// second, or a stored name or report that is not whole text is a fault.
/// </summary>
internal sealed class ServiceFuzzer(int seed)
{
    /// <summary>
    /// Given to the service as a setting and sent back in the X-Operator-Key header; the two must
    /// match for the reports to be readable at the end.
    /// </summary>
    const string OperatorKey = "fuzz-operator";
    const string Board = GPGSIds.leaderboard_high_score_normal;

    readonly Trail trail = new(4);

    public int Run(double seconds)
    {
        // The request allowance is set far above what a run can send, so that a limit on traffic
        // does not answer in place of the code being tested.
        using var service = ServiceProcess.Start(settings: new[] { "Glimmerfall:RequestsPerWindow=100000000", $"Glimmerfall:OperatorKey={OperatorKey}" });
        // A request that passes ten seconds is cancelled and reported as failed. One that takes
        // between one and ten seconds completes and is caught by the timing check in the loop.
        using var http = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(10) };
        return RunAgainst(http, service, seconds).GetAwaiter().GetResult();
    }

    async Task<int> RunAgainst(HttpClient http, ServiceProcess service, double seconds)
    {
        var rnd = new Random(seed);
        var mutator = new Mutator(rnd);
        // This sign-in is sent undamaged, so the score requests carry a real token and their
        // damaged bodies are not turned away for lack of one.
        var token = await SignIn(http);
        // The bodies include multi-byte text for the mutator to cut. The form's message decodes to
        // "Ça marche", a newline and "pas".
        var seeds = new (string Path, string Type, byte[] Body)[]
        {
            ("api/players", "application/json", Encoding.UTF8.GetBytes("{\"name\":\"Ada Lovelace\"}")),
            ("api/players", "application/json", Encoding.UTF8.GetBytes("{\"name\":\"Zoë ✓ 名前\"}")),
            ($"api/leaderboards/{Board}/scores", "application/json", Encoding.UTF8.GetBytes("{\"score\":1200}")),
            ("api/reports", "application/x-www-form-urlencoded", Encoding.ASCII.GetBytes("topic=bug&message=%C3%87a+marche%0Apas&version=1.0")),
        };
        var clock = Stopwatch.StartNew();
        int cases = 0, refused = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var (path, type, original) = seeds[rnd.Next(seeds.Length)];
            var damaged = mutator.Mutate(original, text: true);
            cases++;
            var one = Stopwatch.StartNew();
            string? fault;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(damaged) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue(type);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var response = await http.SendAsync(request);
                var body = await response.Content.ReadAsStringAsync();
                int status = (int)response.StatusCode;
                if (status >= 400) refused++;
                // Server errors are tested first, then refusals without a reason. Status 413 is
                // exempt from giving one: a 413 with an empty body passes, while a 400 with an
                // empty body is a fault.
                fault = status >= 500 ? $"answered {status}: {body}"
                    : status >= 400 && response.StatusCode != HttpStatusCode.RequestEntityTooLarge && !HasReason(body) ? $"refused with {status} and no reason"
                    : null;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // A dropped connection and a timeout both arrive here, and HasExited tells a
                // crashed service from one that is still running.
                fault = service.HasExited ? "the service died" : $"the request failed: {e.Message}";
            }

            // The time includes reading the answer's body, and it is looked at only when nothing
            // worse was found.
            if (fault == null && one.Elapsed.TotalSeconds > 1) fault = $"one case took {one.Elapsed.TotalSeconds:0.0} s";
            if (fault != null)
            {
                var kept = Path.Combine(Path.GetTempPath(), $"glimmerfall-fuzz-service-{seed}-{cases}.bin");
                File.WriteAllBytes(kept, damaged);
                trail.Note($"POST {path} case {cases} of seed {seed}, body kept as {kept}");
                return trail.Fail($"service: {fault}");
            }
        }

        if (await StoredTextFault(http) is { } storedFault) return trail.Fail($"service: {storedFault}");
        Console.WriteLine($"fuzz service: {cases:N0} damaged request bodies from seed {seed}, {refused:N0} refused with a reason, the rest kept, no fault ({clock.Elapsed.TotalSeconds:0} s)");
        return 0;
    }

    static async Task<string> SignIn(HttpClient http)
    {
        using var response = await http.PostAsync("api/players", new StringContent("{\"name\":\"Fuzzer\"}", Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return document.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// The reason must be a non-empty string under "error". {"error":"too long"} passes, while
    /// {"error":""}, a null error and a body that is not JSON do not.
    /// </summary>
    static bool HasReason(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.TryGetProperty("error", out var error) && error.GetString() is { Length: > 0 };
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>What the service kept must be whole text: no lone surrogate, no replacement character from a lossy decoding.</summary>
    static async Task<string?> StoredTextFault(HttpClient http)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/reports");
        request.Headers.Add("X-Operator-Key", OperatorKey);
        using var response = await http.SendAsync(request);
        if (response.StatusCode != HttpStatusCode.OK) return $"the reports cannot be read back: {(int)response.StatusCode}";
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        // Each report's fields are a list of lists of strings, so names and values go through the
        // same check. A null part is skipped.
        foreach (var report in document.RootElement.EnumerateArray())
            foreach (var field in report.GetProperty("fields").EnumerateArray())
                foreach (var part in field.EnumerateArray())
                    if (part.GetString() is { } s && (s.Contains('\uFFFD') || !RequestBody.IsWhole(s)))
                        return $"a stored report holds text that is not whole: {JsonSerializer.Serialize(s)}";
        return null;
    }
}
