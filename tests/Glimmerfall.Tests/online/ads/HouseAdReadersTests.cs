/*
 * Feeds awkward input to the readers of the stored profile, the news data and the advert
 * catalogue, and checks that they keep what they can or refuse with the expected error. Input is
 * written to preferences, passed as a string or put as a file in a temporary folder, which belongs
 * to one test and is deleted by Dispose. The last tests turn to adverts' pictures, which are
 * accepted only from under the assets folder.
 */
using System.Text;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Online.Ads;
using Glimmerfall.Online.Sharing;
using Glimmerfall.Records;
using Xunit;

namespace Glimmerfall.Tests.Online.Ads;

/// <summary>
/// What the game reads from files and the network with half a surrogate pair escaped in it, and the house
/// adverts' files where something other than a small file stands.
/// </summary>
public sealed class HouseAdReadersTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("glimmerfall-readers-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_stored_profile_with_an_escaped_half_pair_in_a_name_loads_what_it_can()
    {
        using var host = new HeadlessHost();
        var log = new MemoryLog();
        ProfileManager.Log = log;
        // Half pairs stand in one key and in one array element. The broken key is not taken for
        // score, so that reads 0, while the broken element spoils its own place alone and combo[2]
        // is still 3. The text has to be stored before Instance is read below.
        host.Preferences.SetString(ProfileManager.SaveKey, "{\"lastScore\":12,\"\\ud800score\":[0,12,0,0,0,0],\"combo\":[0,\"\\udc00\",3]}");
        var profile = ProfileManager.Instance;
        Assert.Equal(12, profile.LastScore);
        Assert.Equal(0, profile.GetScore(Difficult.normal));
        Assert.Equal(3, profile.GetCombo((Difficult)2));
        profile.Save();
        profile.Load();
        Assert.Equal(12, profile.LastScore);
    }

    /// <summary>
    /// The third row holds an escaped backslash followed by plain letters, so it contains no half
    /// pair and must not be mistaken for one.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":\"\\ud800\",\"news\":[]}", true)]
    [InlineData("{\"\\udfffversion\":\"1\",\"news\":[{\"target\":1}]}", true)]
    [InlineData("{\"version\":\"\\\\ud800\",\"news\":[]}", true)]
    public void News_with_an_escaped_half_pair_is_read_or_refused_without_an_error(string json, bool shown)
    {
        using var host = new HeadlessHost();
        NotificationManager news = null!;
        host.Load(w => news = w.CreateNode("News").AddComponent<NotificationManager>(n =>
        {
            n.storeUrl = "https://store.test/";
            n.targetUrls = new[] { "https://news.test/0", "https://news.test/1" };
        }));
        Assert.Equal(shown, news.ParseData(json));
    }

    [Fact]
    public void A_catalogue_with_an_escaped_half_pair_keeps_its_adverts_and_a_stray_byte_is_no_error()
    {
        var path = Path.Combine(folder, "ads.json");
        var json = Encoding.UTF8.GetBytes("{\"adverts\":[{\"title\":\"Gems\\ud800\",\"\\udbffid\":\"x\",\"text\":\"#\",\"formats\":[\"banner\\udc00\"]}]}");
        File.WriteAllBytes(path, json.Concat(new byte[] { 0x20 }).ToArray());
        var catalogue = HouseAdCatalogue.Read(path);
        Assert.Equal("Gems\uFFFD", catalogue.Adverts.Single().Title);

        // Raw bytes that are not UTF-8 inside a string.
        var raw = Encoding.UTF8.GetBytes("{\"adverts\":[{\"title\":\"G\"}]}");
        // The text ends in G"}]}, so the fifth byte from the end is the G. 0xFF occurs nowhere in
        // valid UTF-8, and the title comes out as one replacement character.
        raw[raw.Length - 5] = 0xFF;
        File.WriteAllBytes(path, raw);
        Assert.Equal("\uFFFD", HouseAdCatalogue.Read(path).Adverts.Single().Title);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    [InlineData("too large")]
    public async Task A_catalogue_that_is_no_small_file_is_refused_with_the_catalogues_own_error_at_once(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(folder, "house-ads.json");
        switch (what)
        {
            case "pipe":
                Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                // This is valid JSON, so its size is the ground for refusal: 30000 entries of 14
                // bytes make about 420 KB.
                File.WriteAllText(path, "{\"adverts\":[" + string.Concat(Enumerable.Repeat("{\"title\":\"x\"},", 30000)) + "{\"title\":\"x\"}]}");
                break;
        }

        // Opening a pipe that has no writer can block for good, so the read runs on a task and
        // gets ten seconds.
        var read = Task.Run(() => HouseAdCatalogue.Read(path));
        bool back = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read;
        // Opening the pipe for writing frees a reader still stuck in it, so its thread does not
        // outlive the failed test.
        if (!back && what == "pipe") File.WriteAllText(path, "");
        Assert.True(back, "reading the catalogue did not come back");
        var e = await Assert.ThrowsAsync<AdServiceException>(() => read);
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// A path is judged with its .. steps resolved: ui/../Frames comes back inside, while
    /// Frames/../../elsewhere.png ends one level above the assets folder. An empty path is refused
    /// as well.
    /// </summary>
    [Theory]
    [InlineData("Frames/02_square.png", true)]
    [InlineData("ui/../Frames/02_square.png", true)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../../secret.png", false)]
    [InlineData("Frames/../../elsewhere.png", false)]
    [InlineData("", false)]
    public void An_adverts_picture_is_taken_only_from_under_the_assets_folder(string picture, bool inside) =>
        Assert.Equal(inside, HouseAdCatalogue.IsInside("/opt/game/assets", picture));

    [Fact]
    public void An_advert_whose_picture_lies_outside_the_assets_is_shown_without_it()
    {
        var assets = Path.Combine(folder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "ads"));
        // A real picture, so the refusal below is due to its place and not to a missing or broken
        // file.
        var outside = Path.Combine(folder, "outside.png");
        File.WriteAllBytes(outside, Glimmerfall.Testing.TestFiles.Png(4, 4));
        File.WriteAllText(Path.Combine(assets, "ads", "house-ads.json"),
            "{\"adverts\":[{\"id\":\"a\",\"title\":\"Away\",\"text\":\"t\",\"picture\":\"" + outside + "\",\"formats\":[\"banner\"]}]}");
        using var host = new HeadlessHost(assets: assets);
        var service = new HouseAdService(host.World, new HouseAdOptions { LoadDelay = 0f });
        service.Initialize(_ => { });
        var banner = service.CreateBannerView("house-pub-0000000000000000/1", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest.Builder().Build());
        Assert.True(Glimmerfall.Testing.Patience.StepUntil(host, () => host.Log.Lines.Any(l => l.Message.Contains("is not a picture under the assets folder"))),
            string.Join(" | ", host.Log.Lines.Select(l => l.Message)));
    }

    /// <summary>
    /// The library is bound at the first call, so on Windows, where the test returns before
    /// reaching it, the declaration has no effect.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);
}
