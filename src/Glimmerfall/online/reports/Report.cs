using System.Collections;
using Glimmerfall.Engine.Web;

namespace Glimmerfall.Online.Reports;

/// <summary>
/// A small report to a web form: named text entries, posted as an HTML form (URL-encoded, UTF-8) to
/// <see cref="BaseURL"/> by the routine <see cref="Post"/>, which tells the callback whether it got through. The
/// form is kept after a post, so a second post sends every entry again.
/// </summary>
public sealed class Report
{
    /// <summary>How long a post may take before it counts as failed.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    readonly List<KeyValuePair<string, string>> form = new();
    readonly Func<RequestResult, IEnumerator?> callback;

    public Report(string baseURL, Func<RequestResult, IEnumerator?> callback)
    {
        BaseURL = baseURL;
        this.callback = callback;
    }

    /// <summary>Where the form goes; a new address serves the next post.</summary>
    public string BaseURL { get; set; }

    /// <summary>The entries in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Entries => form;

    /// <summary>Adds a field; a name added twice is sent twice.</summary>
    public void AddEntry(string entry, string value) => form.Add(new(entry, value));

    /// <summary>A routine: posts the whole form, tells the callback the outcome, waits a frame, ends.</summary>
    public IEnumerator Post()
    {
        var sent = WebRequests.PostForm(BaseURL, form, Timeout);
        yield return sent;
        var response = sent.Result;
        // The routine the callback gives back is not run: what the caller does on the outcome happens in the call.
        callback(response.NetworkError || response.HttpError ? RequestResult.FAILED : RequestResult.SUCCESS);
        yield return null;
    }
}
