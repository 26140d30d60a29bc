/*
 * Checks the web pages the service gives out: the front page with its downloads, the news page and
 * the contact form. Each test starts a real service process, talks to it over HTTP, and changes
 * its answers by writing files into the process's data folder while it runs. So the pages have to
 * read news.json and the downloads folder afresh on a request, not just at start. The contact test
 * goes round in full: it posts through the form, then reads the kept message back through the
 * operator's reports interface.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Xunit;

namespace Glimmerfall.Service.Tests;

/// <summary>The game's small web pages on the real service: what they say, what they offer, and what they refuse.</summary>
public class SitePagesTests
{
    /// <summary>
    /// One value for both ends: the contact test starts the service with it as a setting and sends
    /// it back in the X-Operator-Key header.
    /// </summary>
    const string Key = "operator-secret";

    /// <summary>
    /// Paths in the tests are relative to this base address, so an empty path asks for the front
    /// page. The timeout turns a hung service into a failed test.
    /// </summary>
    static HttpClient Client(ServiceProcess service) => new() { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Returns plain values because the response is disposed on the way out, so the body must be
    /// read first. MediaType leaves out the charset, which lets callers compare with "text/html"
    /// exactly; a missing content type becomes an empty string and fails that comparison.
    /// </summary>
    static async Task<(HttpStatusCode Status, string Type, string Body)> Get(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        return (response.StatusCode, response.Content.Headers.ContentType?.MediaType ?? "", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_games_page_says_what_it_is_its_latest_version_and_offers_the_packages_put_there()
    {
        using var service = ServiceProcess.Start();
        using var http = Client(service);
        // Asked before any news file or downloads folder has been written, so this is the page of
        // a fresh service: the program's own version and no packages.
        var (status, type, page) = await Get(http, "");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("text/html", type);
        Assert.Contains("swap-and-match puzzle game", page);
        Assert.Contains(Glimmerfall.Protocol.GameVersion.Current, page);
        Assert.Contains("No package is offered here yet", page);
        Assert.Contains("href=\"/contact\"", page);
        Assert.Contains("href=\"/whats-new\"", page);

        // The operator announces a version and puts two packages and something else in the downloads folder.
        await File.WriteAllTextAsync(Path.Combine(service.DataFolder, "news.json"), "{\"version\":\"9.1.0\",\"news\":[]}");
        var downloads = Directory.CreateDirectory(Path.Combine(service.DataFolder, SitePages.DownloadsFolderName)).FullName;
        // Random bytes are not valid text, so a download that went through a text conversion would
        // differ. The fixed seed gives the same bytes on each run.
        var linux = new byte[3000];
        new Random(5).NextBytes(linux);
        await File.WriteAllBytesAsync(Path.Combine(downloads, "glimmerfall-9.1.0-linux-x64.tar.gz"), linux);
        await File.WriteAllTextAsync(Path.Combine(downloads, "glimmerfall-9.1.0-win-x64.zip"), "zip");
        // Lies beside the packages without being one, so the page must choose what it lists and
        // not show the whole folder.
        await File.WriteAllTextAsync(Path.Combine(downloads, "notes.txt"), "private");
        (_, _, page) = await Get(http, "");
        Assert.Contains("9.1.0", page);
        Assert.Contains("href=\"/downloads/glimmerfall-9.1.0-linux-x64.tar.gz\"", page);
        Assert.Contains("Windows, x64", page);
        Assert.DoesNotContain("notes.txt", page);

        using var got = await http.GetAsync("downloads/glimmerfall-9.1.0-linux-x64.tar.gz");
        Assert.Equal(HttpStatusCode.OK, got.StatusCode);
        Assert.Equal(linux, await got.Content.ReadAsByteArrayAsync());
        // The header may carry the name in its extended form or its plain one; either is accepted.
        Assert.Equal("glimmerfall-9.1.0-linux-x64.tar.gz", got.Content.Headers.ContentDisposition?.FileNameStar ?? got.Content.Headers.ContentDisposition?.FileName);
    }

    /// <summary>
    /// Four ways to miss: a file that is there but is no package, two encoded climbs out of the
    /// folder, and a well-formed package name with no file behind it. The slash is written %2F
    /// because the client would resolve a plain "../" itself, and the service would not see it.
    /// </summary>
    [Theory]
    [InlineData("downloads/notes.txt")]
    [InlineData("downloads/..%2Fglimmerfall.db")]
    [InlineData("downloads/%2E%2E%2Fnews.json")]
    [InlineData("downloads/glimmerfall-1.0-linux-x64.tar.gz")]
    public async Task A_download_is_only_a_package_of_the_downloads_folder(string path)
    {
        using var service = ServiceProcess.Start();
        Directory.CreateDirectory(Path.Combine(service.DataFolder, SitePages.DownloadsFolderName));
        await File.WriteAllTextAsync(Path.Combine(service.DataFolder, SitePages.DownloadsFolderName, "notes.txt"), "private");
        using var http = Client(service);
        using var response = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain("private", body);
        // An SQLite file begins with the word "SQLite", so finding it here would mean the database
        // had been sent.
        Assert.DoesNotContain("SQLite", body);
    }

    [Fact]
    public async Task The_news_page_reads_the_news_file_escaped_and_a_broken_file_is_no_news()
    {
        using var service = ServiceProcess.Start();
        using var http = Client(service);
        var news = Path.Combine(service.DataFolder, "news.json");
        // The info text holds both an ampersand and tags, so escaping has to cover "&" as well as
        // "<" and ">".
        await File.WriteAllTextAsync(news,
            "{\"version\":\"2.0\",\"news\":[{\"date\":\"1 May\",\"info\":\"New puzzles <b>&</b> a <script>x</script> fix\",\"target\":0}]}");
        var (status, type, page) = await Get(http, "whats-new");
        Assert.Equal((HttpStatusCode.OK, "text/html"), (status, type));
        Assert.Contains("1 May", page);
        Assert.Contains("New puzzles &lt;b&gt;&amp;&lt;/b&gt; a &lt;script&gt;x&lt;/script&gt; fix", page);
        // Holds as long as the page has no bare script tag of its own; adding one to the page
        // would break this check.
        Assert.DoesNotContain("<script>", page);
        Assert.Contains("2.0", page);

        // Not JSON, an escaped lone surrogate, a folder in its place: the pages still come, with no news.
        foreach (var broken in new[] { "{\"version\":", "{\"version\":\"1\",\"news\":[{\"info\":\"\\ud800\"}]}" })
        {
            // The first text stops in the middle of the JSON. The second is complete JSON, and its
            // fault shows only when the info string is decoded, so catching syntax errors alone
            // would not be enough.
            await File.WriteAllTextAsync(news, broken);
            (status, _, page) = await Get(http, "whats-new");
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Contains("No news just now", page);
            // The front page takes its version from the same file, so it has to survive the same
            // faults.
            Assert.Equal(HttpStatusCode.OK, (await Get(http, "")).Status);
        }

        // The file has to go first: a directory cannot be created where a file of that name
        // exists. Reading a folder as a file then fails in another way than bad JSON does.
        File.Delete(news);
        Directory.CreateDirectory(news);
        Assert.Equal(HttpStatusCode.OK, (await Get(http, "whats-new")).Status);
    }

    [Fact]
    public async Task The_contact_page_takes_a_message_and_keeps_it_as_a_report()
    {
        using var service = ServiceProcess.Start(settings: "Glimmerfall:OperatorKey=" + Key);
        using var http = Client(service);
        var (status, type, page) = await Get(http, "contact");
        Assert.Equal((HttpStatusCode.OK, "text/html"), (status, type));
        Assert.Contains("<form method=\"post\" action=\"/contact\"", page);
        Assert.Contains("name=\"message\"", page);

        // Spaces at both ends, accents and markup in one message: the report read back below must
        // have lost only the outer spaces.
        using var sent = await http.PostAsync("contact", new FormUrlEncodedContent(new[] { Pair("message", "  Ça marche <b>très</b> bien  ") }));
        Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        Assert.Contains("Thank you", await sent.Content.ReadAsStringAsync());

        using var empty = await http.PostAsync("contact", new FormUrlEncodedContent(new[] { Pair("message", "   ") }));
        Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
        Assert.Contains("Write a message first", await empty.Content.ReadAsStringAsync());
        // One character over the limit, the shortest message that is too long.
        using var tooLong = await http.PostAsync("contact", new FormUrlEncodedContent(new[] { Pair("message", new string('x', SitePages.MaxMessage + 1)) }));
        Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
        using var notAForm = await http.PostAsync("contact", new StringContent("{\"message\":\"hi\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, notAForm.StatusCode);
        // Even the refusal of a wrong content type is a page, since a browser may be showing it.
        Assert.Equal("text/html", notAForm.Content.Headers.ContentType?.MediaType);

        // Read after all four posts, so the single report found also shows that the three refused
        // ones left nothing behind.
        using var read = new HttpRequestMessage(HttpMethod.Get, "api/reports");
        read.Headers.Add("X-Operator-Key", Key);
        var reports = (await (await http.SendAsync(read)).Content.ReadFromJsonAsync<JsonElement>()).EnumerateArray().ToArray();
        // Each field comes as a two-element array, name then value, which keeps the order that the
        // next check compares.
        var fields = Assert.Single(reports).GetProperty("fields").EnumerateArray().Select(f => f[0].GetString() + "=" + f[1].GetString());
        // The markup is kept as it was typed, not escaped. The "from" field was not in the form;
        // the service adds it to mark where the report came from.
        Assert.Equal(new[] { "message=Ça marche <b>très</b> bien", "from=contact page" }, fields);
    }

    static KeyValuePair<string, string> Pair(string key, string value) => new(key, value);
}
