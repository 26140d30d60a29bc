/*
 * Builds the service's public web pages as HTML strings and serves them through routes that Map
 * registers. Handlers keep nothing between requests: each page is put together anew from the
 * settings, the news file and the downloads folder, so a changed file shows at the next request.
 * GamePage, NewsPage and ContactPage write the inner markup and pass text through Escape, Page
 * adds the shared frame, and Html turns the result into a response. Downloads go through the same
 * Packages listing that the game's page shows. Only the contact form writes anything, handing its
 * message to the ledger.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Protocol;
using Glimmerfall.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Glimmerfall.Service;

/// <summary>
/// The game's own small web pages, which the game's share, Contact and news lead to: the game's page at / (what
/// it is, its latest version, how to get it, with the packages the operator puts in the data folder's
/// "downloads" folder), the contact page at /contact with a feedback form that is kept as the game's reports
/// are, and the news at /whats-new, read from the news file the game fetches. Every word that comes from a file
/// or a visitor is written escaped.
/// </summary>
public static partial class SitePages
{
    /// <summary>
    /// These paths serve both as the routes in Map and as the links and form target in the markup,
    /// so a change here moves both together.
    /// </summary>
    public const string ContactPath = "/contact";
    public const string NewsPath = "/whats-new";
    public const string DownloadsPath = "/downloads";

    /// <summary>The folder of the packages offered, in the data folder.</summary>
    public const string DownloadsFolderName = "downloads";

    /// <summary>The longest message the contact page takes, in characters.</summary>
    public const int MaxMessage = 2000;

    /// <summary>Largest news file the news page reads.</summary>
    const int MaxNewsBytes = 64 * 1024;

    /// <summary>
    /// Plain text, not markup: GamePage escapes it before writing it.
    /// </summary>
    public const string About =
        "Glimmerfall is a portrait swap-and-match puzzle game. A board of gems rises slowly from below; hold a gem and " +
        "drag it sideways or up and down to swap it with its neighbour. Three or more of a kind in a row or a column " +
        "break, the gems above fall and can set off chains. Play the endless game at five difficulties, learn it in " +
        "the tutorial, clear 45 puzzles, or face the bot or a friend on one screen.";

    /// <summary>The packages a release makes, by the end of their names, with the platform each is for.</summary>
    static readonly (string Ending, string Platform)[] Platforms =
    {
        ("-linux-x64.tar.gz", "Linux, x86-64"), ("-win-x64.zip", "Windows, x64"), ("-osx-x64.zip", "macOS, Intel"),
        ("-osx-arm64.zip", "macOS, Apple silicon"),
    };

    /// <summary>
    /// Accepts a name such as "glimmerfall-1.2.0-linux-x64.tar.gz". The version part has no slash,
    /// backslash or space among its characters and is 1 to 64 long. The four endings must stay in
    /// step with Platforms, because Packages looks up each accepted name there with First, which
    /// throws when nothing fits.
    /// </summary>
    [GeneratedRegex("^glimmerfall-[A-Za-z0-9.+-]{1,64}-(linux-x64\\.tar\\.gz|win-x64\\.zip|osx-x64\\.zip|osx-arm64\\.zip)$")]
    private static partial Regex PackageName();

    /// <summary>
    /// Registers the five routes. The lambdas hold on to the settings and the ledger and do their
    /// reading when a request comes, not here.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, GamesLedger ledger, ServiceSettings settings)
    {
        long cap = settings.MaxBodyBytes;
        app.MapGet("/", () => Html(GamePage(settings)));
        app.MapGet(DownloadsPath + "/{name}", (string name) => Download(settings, name));
        app.MapGet(NewsPath, () => Html(NewsPage(settings)));
        app.MapGet(ContactPath, () => Html(ContactPage("", null)));
        app.MapPost(ContactPath, async (HttpRequest request, CancellationToken cancel) =>
        {
            var (fields, error) = await RequestBody.Form(request, cap, cancel);
            if (error != null)
            {
                // Keeps the status the form reader chose when its result carries one, so a 413
                // would stay a 413; any other error becomes 400. The visitor gets a page with the
                // form on it instead of the reader's own result.
                int status = error is IStatusCodeHttpResult { StatusCode: { } code } ? code : StatusCodes.Status400BadRequest;
                return Html(ContactPage("", "Your message could not be read. Please write it again."), status);
            }

            // Takes the first "message" field if several were sent; a missing one becomes the
            // empty string. Trimming comes before both length checks, so a message of spaces alone
            // counts as empty and outer blanks do not use up the limit.
            string message = fields.FirstOrDefault(f => f.Key == "message").Value?.Trim() ?? "";
            if (message.Length == 0) return Html(ContactPage("", "Write a message first."), StatusCodes.Status400BadRequest);
            // Exactly 2000 characters still pass and 2001 do not. The text goes back into the form
            // so that the visitor can shorten it instead of writing it again. The check is needed
            // here because the form's maxlength binds only browsers.
            if (message.Length > MaxMessage)
                return Html(ContactPage(message, $"The message is longer than {MaxMessage} characters."), StatusCodes.Status400BadRequest);
            // Awaited before the thanks are written, so a report that throws does not end in a
            // page saying the message arrived.
            await ledger.Report(new[]
            {
                new KeyValuePair<string, string>("message", message),
                new KeyValuePair<string, string>("from", "contact page"),
            }, cancel);
            return Html(Page("Thank you", "<h1>Thank you!</h1><p>Your message has arrived.</p>"));
        });
    }

    /// <summary>The version the game's page names: the news file's announced one, or this service's own.</summary>
    public static string LatestVersion(ServiceSettings settings) =>
        ReadNews(settings) is { Version: { Length: > 0 } announced } ? announced : GameVersion.Current;

    /// <summary>The packages in the downloads folder: regular files named as a release names them, by name.</summary>
    public static IReadOnlyList<(string Name, string Platform, long Bytes)> Packages(ServiceSettings settings)
    {
        // Listed afresh at each call, and Download calls this too, so a package put in or taken
        // out of the folder counts at once for both the list and the link.
        var folder = Path.Combine(settings.DataFolder, DownloadsFolderName);
        var found = new List<(string, string, long)>();
        try
        {
            // A folder that does not exist is an ordinary state, meaning no packages, and is not
            // logged.
            if (!Directory.Exists(folder)) return found;
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
            {
                // Links are left out: what is offered is what the operator put here.
                if (file.LinkTarget != null || !PackageName().IsMatch(file.Name)) continue;
                // The ending is found for every name the pattern let through, as both hold the
                // same four endings: "-win-x64.zip" gives "Windows, x64".
                var platform = Platforms.First(p => file.Name.EndsWith(p.Ending, StringComparison.Ordinal)).Platform;
                found.Add((file.Name, platform, file.Length));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure is logged and not passed on; packages found before it are still
            // returned.
            Console.Error.WriteLine($"The downloads folder {folder} cannot be read: {e.Message}");
        }

        // The file system promises no order, so the list is sorted by character code, which gives
        // the same order whatever the machine's culture. By that rule "1.10" comes before "1.9".
        found.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return found;
    }

    /// <summary>
    /// Looks the requested name up in the current listing, by exact and case-sensitive comparison,
    /// and sends that file or a 404 page.
    /// </summary>
    static IResult Download(ServiceSettings settings, string name)
    {
        // Only a name the folder's listing has: nothing a request writes can reach another file.
        var package = Packages(settings).FirstOrDefault(p => p.Name == name);
        // The listing holds tuples, which are values, so a failed search gives a default tuple
        // rather than null; its null Name is the sign that nothing was found.
        if (package.Name == null) return Html(Page("Not found", "<h1>Not found</h1><p>There is no such package here.</p>"), StatusCodes.Status404NotFound);
        var path = Path.Combine(settings.DataFolder, DownloadsFolderName, package.Name);
        // The pattern allows only .zip and .tar.gz endings, so whatever is not a zip here is gzip.
        string type = name.EndsWith(".zip", StringComparison.Ordinal) ? "application/zip" : "application/gzip";
        // Results.File takes a rooted path as a file on disk and any other as one under the web
        // root, so the data folder has to be an absolute path. Range processing lets a broken
        // download go on from where it stopped.
        return Results.File(path, type, package.Name, enableRangeProcessing: true);
    }

    /// <summary>
    /// Writes the description, the version, the packages and the instructions in that order. Values
    /// from files are escaped, while the fixed sentences are markup already and are appended as
    /// they are.
    /// </summary>
    static string GamePage(ServiceSettings settings)
    {
        var body = new StringBuilder();
        body.Append("<h1>Glimmerfall</h1>");
        body.Append("<p class=\"lead\">").Append(Escape(About)).Append("</p>");
        body.Append("<h2>Latest version</h2><p class=\"version\">").Append(Escape(LatestVersion(settings))).Append("</p>");
        body.Append("<h2>Get it</h2>");
        var packages = Packages(settings);
        if (packages.Count == 0)
        {
            body.Append("<p>No package is offered here yet. Ask whoever runs this service for a copy of the game.</p>");
        }
        else
        {
            body.Append("<p>Each package runs as it is: there is nothing else to install.</p><ul class=\"packages\">");
            // The name is URL-encoded in the link and HTML-escaped as text, since the two places
            // have different special characters; a "+" in a version becomes %2B in the link. Sizes
            // are in units of 1024 * 1024 bytes with one decimal, so 15728640 bytes show as "15.0
            // MB", with a point in any culture.
            foreach (var (name, platform, bytes) in packages)
                body.Append("<li><a href=\"").Append(DownloadsPath).Append('/').Append(Uri.EscapeDataString(name)).Append("\">")
                    .Append(Escape(platform)).Append("</a> <span>").Append(Escape(name)).Append(", ")
                    .Append((bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture)).Append(" MB</span></li>");
            body.Append("</ul>");
        }

        body.Append("<ul class=\"how\">")
            .Append("<li><b>Linux</b>: unpack it anywhere and start <code>glimmerfall</code> in its folder; <code>./install.sh</code> there puts it in the desktop's menu.</li>")
            .Append("<li><b>Windows</b>: unzip it and start <code>Glimmerfall.exe</code>. It is not signed: if Windows warns, choose \"More info\", then \"Run anyway\".</li>")
            .Append("<li><b>macOS</b>: unzip it and drag <code>Glimmerfall.app</code> to Applications. It is not signed: the first time, Control-click it and choose \"Open\".</li>")
            .Append("</ul>");
        body.Append("<p>In the game, set this service's address as <code>service.address</code> for the online leaderboards, the news and the feedback form.</p>");
        return Page("Glimmerfall", body.ToString());
    }

    /// <summary>
    /// Shows the version and then the items in the order the file has them. The version comes from
    /// LatestVersion, which falls back to this service's own, so the page has one even without a
    /// news file.
    /// </summary>
    static string NewsPage(ServiceSettings settings)
    {
        var body = new StringBuilder("<h1>What's new</h1>");
        var news = ReadNews(settings);
        body.Append("<p>The latest version is <span class=\"version\">").Append(Escape(LatestVersion(settings))).Append("</span>.</p>");
        // The pattern fails for null as well as for an empty list, so an unreadable file and a
        // file without usable items look the same to the visitor.
        if (news is not { Items.Count: > 0 })
        {
            body.Append("<p>No news just now.</p>");
        }
        else
        {
            body.Append("<ul class=\"news\">");
            foreach (var (date, info) in news.Value.Items)
                body.Append("<li><span class=\"date\">").Append(Escape(date)).Append("</span> ").Append(Escape(info)).Append("</li>");
            body.Append("</ul>");
        }

        return Page("What's new in Glimmerfall", body.ToString());
    }

    /// <summary>
    /// Used for the first visit, with an empty message and no problem, and for refused posts, where
    /// the problem is shown above the form and the text may be put back into it.
    /// </summary>
    static string ContactPage(string message, string? problem)
    {
        var body = new StringBuilder("<h1>Contact</h1>");
        body.Append("<p>Tell us what you like, what you miss, or what went wrong. In the game, Feedback on the main menu sends the same way.</p>");
        if (problem != null) body.Append("<p class=\"problem\">").Append(Escape(problem)).Append("</p>");
        // The form posts to the same path it is read from. Its maxlength comes from MaxMessage,
        // the limit the POST handler applies, so the browser's limit and the server's stay equal.
        // The message must be escaped, or a "</textarea>" in it would end the field early.
        body.Append("<form method=\"post\" action=\"").Append(ContactPath).Append("\" accept-charset=\"utf-8\">")
            .Append("<textarea name=\"message\" rows=\"8\" maxlength=\"").Append(MaxMessage.ToString(CultureInfo.InvariantCulture))
            .Append("\" required>").Append(Escape(message)).Append("</textarea>")
            .Append("<button type=\"submit\">Send</button></form>");
        return Page("Contact Glimmerfall", body.ToString());
    }

    /// <summary>
    /// Escapes the title but inserts the body unchanged, so callers must hand over finished markup
    /// with foreign text already escaped.
    /// </summary>
    static string Page(string title, string body) =>
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">" +
        "<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>" + Escape(title) + "</title><style>" +
        "body{margin:0 auto;max-width:42em;padding:1em 1.2em;background:#0f0d24;color:#ece9ff;font:17px/1.5 sans-serif}" +
        "h1{color:#ffe9f6;font-size:2.2em;margin:.4em 0}h2{color:#ffdc8c}a{color:#8fd0ff}code{color:#ffdc8c}" +
        "nav{margin-top:2em;border-top:1px solid #3a3468;padding-top:.8em}nav a{margin-right:1.2em}" +
        ".version{font-weight:bold}.date{color:#c7c2e6}.problem{color:#ff9fb8}" +
        "textarea{width:100%;box-sizing:border-box;background:#29224d;color:#ece9ff;border:0;border-radius:8px;padding:.6em;font:inherit}" +
        "button{margin-top:.8em;padding:.5em 2em;border:0;border-radius:8px;background:#4be34b;color:#1e1438;font:bold 1em sans-serif}" +
        "</style></head><body>" + body +
        "<nav><a href=\"/\">Glimmerfall</a><a href=\"" + NewsPath + "\">What's new</a><a href=\"" + ContactPath + "\">Contact</a></nav>" +
        "</body></html>";

    /// <summary>
    /// The declared charset and the encoding used for the bytes are both UTF-8 and have to agree,
    /// as does the meta tag that Page writes.
    /// </summary>
    static IResult Html(string page, int status = StatusCodes.Status200OK) =>
        Results.Text(page, "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>
    /// Encodes quotation marks as well as angle brackets and ampersands, so the result fits in
    /// element text and in quoted attributes.
    /// </summary>
    static string Escape(string text) => WebUtility.HtmlEncode(text);

    /// <summary>The news file's version and items, or null when there is none or it cannot be read.</summary>
    static (string Version, List<(string Date, string Info)> Items)? ReadNews(ServiceSettings settings)
    {
        try
        {
            // A null result means there is no news and nothing is logged; a failure that throws
            // goes to the catch below, which logs it and also returns null.
            var bytes = SmallFile.Read(settings.NewsPath, MaxNewsBytes);
            if (bytes == null) return null;
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            // A missing version, or one that is not a string, becomes "" and does not spoil the
            // file: the items are still read, and LatestVersion then names its own version.
            string version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
            var items = new List<(string, string)>();
            if (root.TryGetProperty("news", out var news) && news.ValueKind == JsonValueKind.Array)
                foreach (var item in news.EnumerateArray())
                {
                    // One entry of the wrong kind is passed over and the rest are kept.
                    if (item.ValueKind != JsonValueKind.Object) continue;
                    string date = item.TryGetProperty("date", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() ?? "" : "";
                    string info = item.TryGetProperty("info", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString() ?? "" : "";
                    // An item needs a text but not a date: without a date it is listed with an
                    // empty one. GetString makes strings of their own, so the list stays valid
                    // after the document is disposed.
                    if (info.Length > 0) items.Add((date, info));
                }

            return (version, items);
        }
        // A broken file (not JSON, an escaped lone surrogate that no string can hold, too big, not a file) is no news.
        catch (Exception e) when (e is JsonException or InvalidOperationException or InvalidDataException or IOException
                                      or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"The news file {settings.NewsPath} cannot be read for the news page: {e.Message}");
            return null;
        }
    }
}
