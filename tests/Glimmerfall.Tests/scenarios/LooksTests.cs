/*
 * Checks the look of the sign-in and records screens from what the host draws and where the
 * controls lie. Each test builds a scene, waits for the main menu, clicks through to its screen
 * and lets the movement settle before reading texts, pixels or rectangles.
 */
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Scene;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

/// <summary>How the screens a new player opens look, read from what they draw.</summary>
public class LooksTests
{
    /// <summary>
    /// Keeps only the text entries of the last frame's draw list that are not fully transparent, so
    /// a faded-out label does not count as shown.
    /// </summary>
    static List<string> Texts(SceneDriver d) =>
        d.Host.DrawList.Ui.Where(u => u.Kind == UiDrawKind.Text && u.Color.a > 0f && u.Text != null).Select(u => u.Text!).ToList();

    [Fact]
    public void TheSignInCoversTheMenuAndNamesTheServiceByItsHost()
    {
        var store = new MemoryPreferenceStore();
        // The address must be stored before the driver is built, because the scene is given its
        // preferences at construction.
        store.SetString(OnlineScreens.ServiceAddressKey, "http://127.0.0.1:5999/");
        using var d = new SceneDriver(preferences: store);
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        // Taken while the menu is at rest, since leaving the menu sends its panels flying and the
        // button's place would change.
        var endless = d.Scene.Screens.EndlessButton.Node.GetComponent<RectTransform>()!.ScreenRect.center;
        d.Click(d.Scene.Online.LeaderboardsButton);
        Assert.True(d.Until(() => d.Shown(SignInScreen.ScreenName), 3f));
        d.Seconds(0.5f);

        var texts = Texts(d);
        // The scheme and the closing slash are dropped from the stored address, while the port
        // stays.
        Assert.Contains("Your scores go to the online service at 127.0.0.1:5999.", texts);
        Assert.DoesNotContain(texts, t => t.Contains("http", StringComparison.Ordinal));
        // Nothing of the main menu shows through: where its Endless button is, only the sign-in's own panel.
        var pixel = d.Host.CaptureScreen().GetPixel((int)endless.X, (int)endless.Y);
        var panel = d.Scene.Online.SignIn.Node.GetComponent<Image>()!.Color;
        // The pixel can only equal the panel's own colour if the panel is opaque. Colours run from
        // 0 to 1 and pixels from 0 to 255, hence the scaling, with two steps allowed for rounding.
        Assert.Equal(1f, panel.a);
        Assert.InRange(pixel.r, panel.r * 255f - 2f, panel.r * 255f + 2f);
        Assert.InRange(pixel.g, panel.g * 255f - 2f, panel.g * 255f + 2f);
        Assert.InRange(pixel.b, panel.b * 255f - 2f, panel.b * 255f + 2f);
    }

    [Fact]
    public void OnTheRecordsBackIsTheLastControlUnderTheWayToTheReplays()
    {
        using var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.Records.HomeButton);
        Assert.True(d.Until(() => d.Shown(RecordsScreen.ScreenName), 3f));
        d.Seconds(0.5f);
        var back = d.Scene.Screens.Records.BackButton.Node.GetComponent<RectTransform>()!.ScreenRect;
        var replays = d.Scene.Screens.ReplayList.OpenButton.Node.GetComponent<RectTransform>()!.ScreenRect;
        // Screen y grows upwards, so the lower edge of Replays must clear the upper edge of Back.
        Assert.True(replays.y > back.yMax, "Replays stands above Back");
        var buttons = new List<Button>();
        d.Scene.Screens.Records.Screen.Node.GetComponentsInChildren(buttons);
        // Compares lower edges, so a button level with Back fails as well as one below it.
        Assert.All(buttons.Where(b => b != d.Scene.Screens.Records.BackButton),
            b => Assert.True(b.Node.GetComponent<RectTransform>()!.ScreenRect.y > back.y, $"{b.Node.Name} is under Back"));
    }
}
