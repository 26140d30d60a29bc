/*
 * Posts forms through Report to a real service process and reads back what arrived there. ReportTo
 * builds a report together with the list its callback fills, PostAll drives Post() as a routine on
 * a headless host and hands that same list back, and Received with Fields turns the service's JSON
 * answer into "name=value" strings. The service has to be started with the same operator key that
 * Received puts in its header, which is why both take it from one constant.
 */
using System.Collections;
using System.Text.Json;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Online.Reports;
using Glimmerfall.Service;
using Xunit;

namespace Glimmerfall.Tests.Online.Reports;

/// <summary>Form reports posted to the real service, whose operator reads back what arrived.</summary>
public class ReportTests
{
    const string Key = "report-tests";

    /// <summary>A world that runs one report's posts as routines of a component.</summary>
    sealed class Poster : Component
    {
    }

    /// <summary>Runs the report's post as a routine, once per post, each to its end; returns what the callback heard.</summary>
    static List<RequestResult> PostAll(Report report, List<RequestResult> heard, int posts, Action<int>? between = null)
    {
        using var host = new HeadlessHost();
        var owner = host.World.CreateNode("Poster").AddComponent<Poster>();
        for (int i = 0; i < posts; i++)
        {
            // Runs before post number i, so a callback that acts on i == 1 changes the report
            // between the first post and the second.
            between?.Invoke(i);
            var routine = owner.StartRoutine(report.Post());
            // The post crosses a real connection, so the wait is measured in wall-clock time
            // rather than in steps. After 20 seconds the loop gives up and the assertion below
            // fails, instead of the test hanging.
            var end = DateTime.UtcNow.AddSeconds(20);
            while (!routine.IsDone && DateTime.UtcNow < end)
            {
                host.Step();
                Thread.Sleep(1);
            }

            Assert.True(routine.IsDone);
        }

        return heard;
    }

    /// <summary>
    /// The returned list is the one the callback appends to; pass it to PostAll along with its own
    /// report, or the results compared belong to another report.
    /// </summary>
    static (Report Report, List<RequestResult> Heard) ReportTo(string url)
    {
        var heard = new List<RequestResult>();
        var report = new Report(url, result =>
        {
            heard.Add(result);
            // Calling an iterator method runs none of its body, so this line is harmless by
            // itself; the exception would come at the first MoveNext, if the report ran the
            // routine it is given.
            return Never();
        });
        return (report, heard);
    }

    static IEnumerator Never()
    {
        throw new InvalidOperationException("The routine the callback returns is not run.");
#pragma warning disable CS0162
        // Unreachable, yet needed: the yield makes the method an iterator. Without it the throw
        // would happen as soon as the callback calls Never().
        yield break;
#pragma warning restore CS0162
    }

    static JsonElement[] Received(ServiceProcess service)
    {
        using var http = new HttpClient { BaseAddress = service.Address };
        using var read = new HttpRequestMessage(HttpMethod.Get, "api/reports");
        read.Headers.Add("X-Operator-Key", Key);
        using var response = http.Send(read);
        using var body = response.Content.ReadAsStream();
        // Clone detaches the elements from their JsonDocument, so they can be used after this
        // method has returned.
        return JsonDocument.Parse(body).RootElement.Clone().EnumerateArray()
            .Select(r => r.GetProperty("fields")).ToArray();
    }

    /// <summary>
    /// A field arrives as a two-element array, name then value, so ["tag","one"] becomes "tag=one".
    /// An array of pairs can hold the same name twice and keeps the order of entry, which an object
    /// keyed by name could not promise.
    /// </summary>
    static string[] Fields(JsonElement fields) => fields.EnumerateArray().Select(f => f[0].GetString() + "=" + f[1].GetString()).ToArray();

    [Fact]
    public void A_404_fails_and_a_200_succeeds_with_every_entry_in_order_duplicates_included()
    {
        using var service = ServiceProcess.Start(settings: "Glimmerfall:OperatorKey=" + Key);
        var (missing, missed) = ReportTo(new Uri(service.Address, "api/no-such-form").AbsoluteUri);
        missing.AddEntry("a", "1");
        Assert.Equal(new[] { RequestResult.FAILED }, PostAll(missing, missed, 1));

        var (report, heard) = ReportTo(new Uri(service.Address, "api/reports").AbsoluteUri);
        report.AddEntry("tag", "one");
        // Letters outside ASCII and a comma show that the text survives the form's encoding and
        // the service's decoding.
        report.AddEntry("message", "Grüße, Welt");
        report.AddEntry("tag", "two");
        Assert.Equal(new[] { RequestResult.SUCCESS }, PostAll(report, heard, 1));
        Assert.Equal(new[] { "tag=one", "message=Grüße, Welt", "tag=two" }, Fields(Received(service).Single()));
    }

    [Fact]
    public void An_empty_form_is_posted_and_a_second_post_sends_the_same_form_to_a_new_address()
    {
        using var first = ServiceProcess.Start(settings: "Glimmerfall:OperatorKey=" + Key);
        using var second = ServiceProcess.Start(settings: "Glimmerfall:OperatorKey=" + Key);
        var (empty, heardEmpty) = ReportTo(new Uri(first.Address, "api/reports").AbsoluteUri);
        Assert.Equal(new[] { RequestResult.SUCCESS }, PostAll(empty, heardEmpty, 1));
        Assert.Empty(Received(first).Single().EnumerateArray());

        var (report, heard) = ReportTo(new Uri(first.Address, "api/reports").AbsoluteUri);
        report.AddEntry("message", "hello");
        Assert.Equal(new[] { RequestResult.SUCCESS, RequestResult.SUCCESS },
            PostAll(report, heard, 2, i =>
            {
                // The first post has already gone to the first service when the address changes.
                // That service ends with two reports, the empty form and this one, and the second
                // service with one.
                if (i == 1) report.BaseURL = new Uri(second.Address, "api/reports").AbsoluteUri;
            }));
        Assert.Equal(new[] { "message=hello" }, Fields(Received(second).Single()));
        Assert.Equal(2, Received(first).Length);
    }

    [Fact]
    public void A_service_that_is_down_or_an_address_that_is_not_a_web_one_fails_once()
    {
        // Both addresses must end as one FAILED in the callback: neither an exception that escapes
        // the routine nor a routine that stays silent would pass.
        var (down, heardDown) = ReportTo("http://127.0.0.1:9/api/reports");
        Assert.Equal(new[] { RequestResult.FAILED }, PostAll(down, heardDown, 1));
        var (refused, heardRefused) = ReportTo("file:///etc/passwd");
        Assert.Equal(new[] { RequestResult.FAILED }, PostAll(refused, heardRefused, 1));
    }
}
