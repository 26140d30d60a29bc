using System.Collections;
using System.Globalization;
using System.Text.Json;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Shell;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Engine.Web;
using Glimmerfall.Protocol;

namespace Glimmerfall.Online.Sharing;

/// <summary>
/// The news check: at a start at least <see cref="checkFrequency"/> whole days after the last check, it fetches
/// the news file; a version other than the running one, or a first news item that points to one of the
/// configured pages, shows the news button, which opens that page. News can only lead to <see cref="storeUrl"/>
/// or to an entry of <see cref="targetUrls"/>, never to an address of its own.
/// </summary>
public sealed class NotificationManager : Component
{
    public const string PreferenceKey = "notifications";

    /// <summary>Largest news file read, in bytes.</summary>
    public const int MaxNewsBytes = 16 * 1024;

    public string newsFileUrl = "";
    public string storeUrl = "";
    public string[] targetUrls = Array.Empty<string>();
    public int checkFrequency = 7;
    public Button? button;

    /// <summary>Hears the address when the system could not open it, so the player can be told where it is.</summary>
    public Action<string>? cannotOpen;

    /// <summary>Seconds the news file may take to arrive.</summary>
    public float timeoutSeconds = 10f;

    /// <summary>The local date and time; the scene's clock, which tests set.</summary>
    public Func<DateTime> clock = () => DateTime.Now;

    DateTime lastUpdate;
    string targetURL = "";
    bool hooked;

    /// <summary>The address the news button opens.</summary>
    public string TargetURL => targetURL;

    /// <summary>The request of the current check, while one is out.</summary>
    public Task<WebResponse>? Request { get; private set; }

    protected override void Start()
    {
        // Without an address there is nothing to ask: no request, no button.
        if (string.IsNullOrWhiteSpace(newsFileUrl))
        {
            Show(false);
            return;
        }

        if (!LoadData()) return;
        checkForNews();
    }

    /// <summary>False when the stored date cannot be read: the check stops and the button stays as placed.</summary>
    bool LoadData()
    {
        var text = World.Preferences.GetString(PreferenceKey, "");
        if (text.Length == 0)
        {
            lastUpdate = clock();
            World.Preferences.SetString(PreferenceKey, Format(lastUpdate));
            return true;
        }

        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out lastUpdate)) return true;
        World.Log.Warn($"The date of the last news check (\"{text}\") cannot be read; the news check is skipped.");
        return false;
    }

    void checkForNews()
    {
        int days = (int)Math.Truncate((clock() - lastUpdate).TotalDays);
        if (days < checkFrequency)
        {
            Show(false);
            return;
        }

        StartRoutine(GetRequest(newsFileUrl));
    }

    IEnumerator GetRequest(string uri)
    {
        var request = Request = WebRequests.Get(uri, TimeSpan.FromSeconds(timeoutSeconds), MaxNewsBytes);
        yield return request;
        var response = request.Result;
        // An error page is nothing to show, whatever its body says.
        if (response.NetworkError || response.HttpError || !ParseData(response.Body))
        {
            SaveData();
            yield break;
        }

        if (button != null && !hooked)
        {
            button.OnClick.AddListener(OnClick);
            hooked = true;
        }

        Show(true);
    }

    /// <summary>Whether the news file has something to show; sets the address the button opens.</summary>
    internal bool ParseData(string data)
    {
        if (string.IsNullOrEmpty(data)) return false;
        Notifications? notes;
        try
        {
            notes = JsonSerializer.Deserialize<Notifications>(JsonText.Mend(data));
        }
        // A string that is not whole text (a lone surrogate of its own) cannot be turned into JSON bytes.
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return false;
        }

        if (notes == null) return false;
        // A file without a version counts as announcing none.
        if (!string.IsNullOrEmpty(notes.version) && !string.Equals(notes.version, GameVersion.Current, StringComparison.Ordinal))
        {
            targetURL = storeUrl;
            return true;
        }

        if (notes.news is { Length: > 0 } items && items[0] is { } first && first.target >= 0 && first.target < targetUrls.Length)
        {
            targetURL = targetUrls[first.target];
            return true;
        }

        return false;
    }

    void OnClick()
    {
        if (!UrlOpener.Open(World, targetURL)) cannotOpen?.Invoke(targetURL);
        SaveData();
    }

    void SaveData()
    {
        World.Preferences.SetString(PreferenceKey, Format(clock()));
        Show(false);
    }

    void Show(bool shown) => button?.Node.SetActive(shown);

    /// <summary>The regional standard form: short date, then long time.</summary>
    static string Format(DateTime when) => when.ToString("G", CultureInfo.CurrentCulture);
}
