/*
 * Plays whole scenes through a SceneDriver, with clicks, drags and key presses, and reads the
 * outcome from the screens, the preference store and the log. Each test builds its own driver; a
 * store filled before the driver is built is how a test sets an earlier best or a saved setting.
 * The private helpers bring a driver to a known screen, waiting for a state with Until and, on the
 * menu, letting half a second pass before the next click. Until reports whether its condition came
 * true within the given seconds, so its result is asserted wherever a later step depends on it.
 */
using System.Numerics;
using Glimmerfall.Audio;
using Glimmerfall.Effects;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Scene;
using Glimmerfall.Screens;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Effects;

/// <summary>
/// The screens' moments and controls, clicked through: a new best on the game-over screen, the versus result,
/// the Reduce motion switch and its stored setting, the rules drawer's ways to close, the mode buttons' colours.
/// </summary>
public class ScreenMomentsTests
{
    /// <summary>A profile whose normal best is <paramref name="best"/>.</summary>
    static MemoryPreferenceStore Best(int best) => SceneDriver.WithBests(0, best, 0, 0, 0, 0);

    /// <summary>Plays a normal game that scores three with a drag, then lets it top out; waits for the game-over screen.</summary>
    static void ScoreThreeAndTopOut(SceneDriver d)
    {
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 2f));
        var game = d.Scene.MainGame;
        // The dragged 1 trades places with the 0 below it, so the middle row begins 1 1 1 and
        // clears for three points.
        d.Still(".1......", "10134023", "23402340");
        d.Drag(2, 1, 0f, -1f);
        Assert.True(d.Until(() => game.totalScore == 3, 2f));
        // Sped up only once the three points are in, so the stack reaches the top within the wait;
        // callers count on the total still being 3.
        game.gameSpeed = 40f;
        Assert.True(d.Until(() => d.Shown("GameOver"), 20f));
    }

    /// <summary>
    /// The game scores 3: that beats a best of 2, only equals 3 and falls short of 9, so a tie is
    /// no record.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(9, false)]
    public void The_score_counts_up_and_a_record_that_falls_says_new_best(int bestBefore, bool record)
    {
        using var d = new SceneDriver(preferences: Best(bestBefore));
        ScoreThreeAndTopOut(d);
        var screens = d.Scene.Screens;
        var result = screens.Result;
        // The screen's own score says the score at once; the count runs over it, from 0.
        Assert.Equal("0000003", screens.GameOverScore.Text);
        // The label already holds the final text but is fully transparent; its becoming visible
        // again is what ends the wait below.
        Assert.Equal(0f, screens.GameOverScore.Color.a);
        var counted = new List<int>();
        // The condition doubles as a sampler: every check records the count before testing for the
        // end, so the last entry is the value at the moment the label reappears.
        Assert.True(d.Until(() =>
        {
            counted.Add(result.Counted);
            return screens.GameOverScore.Color.a > 0f;
        }, CountUp.Seconds + 1f));
        Assert.Equal(0, counted[0]);
        Assert.Equal(3, counted[^1]);
        // Equality with its own sorted copy proves the count never steps back; repeated values, as
        // in 0, 0, 1, 3, are allowed.
        Assert.Equal(counted.OrderBy(c => c), counted);
        Assert.Equal(record, result.NewRecord);
        Assert.Equal(record, screens.GameOverNewBest.Node.ActiveInHierarchy);
        // The caption is a sibling of the new-best label and the two exclude each other: a record
        // hides the caption, anything else keeps it.
        Assert.Equal(!record, screens.GameOverNewBest.Node.Parent!.Children.Any(n => n.Name == "Score Caption" && n.ActiveSelf));
    }

    [Fact]
    public void With_reduced_motion_the_score_shows_at_once()
    {
        // With a best of 0 the three points are also a record, so the test covers the record being
        // known without a count.
        var store = Best(0);
        store.SetInt(StoredSettings.ReduceMotionKey, 1);
        using var d = new SceneDriver(preferences: store);
        ScoreThreeAndTopOut(d);
        d.Step(2);
        Assert.Equal(3, d.Scene.Screens.Result.Counted);
        Assert.True(d.Scene.Screens.Result.NewRecord);
    }

    [Fact]
    public void The_versus_winner_stands_in_rays_and_both_scores_count_up()
    {
        using var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        d.StartVersus();
        var versus = d.Scene.Versus;
        Assert.True(d.Until(() => versus.Upper.Enabled && versus.UpperBoard.Rows >= 4, 10f));
        // Only the upper game is sped up, so it tops out first and the lower player, index 0
        // below, wins.
        versus.Upper.gameSpeed = 40f;
        Assert.True(d.Until(() => d.Shown(VersusScreens.ResultScreen), 20f));
        d.Seconds(CountUp.Seconds + 0.3f);
        var show = versus.ResultShow;
        Assert.True(show.Celebrating(0));
        Assert.False(show.Celebrating(1));
        var lines = new List<Glimmerfall.Engine.Text.TextLabel>();
        d.World.FindAll(lines);
        var scores = lines.Where(l => l.Node.Name == "Final Score").Select(l => l.Text).ToList();
        // The comparison is ordered: the lower player's label must be found first. Scores are
        // padded to seven digits, so 3 reads 0000003.
        Assert.Equal(new[] { $"Score {versus.Lower.totalScore:0000000}", $"Score {versus.Upper.totalScore:0000000}" }, scores);
    }

    static void OpenSettings(SceneDriver d)
    {
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.Settings.HomeButton);
        Assert.True(d.Until(() => d.Shown(SettingsScreen.ScreenName), 3f));
        d.Seconds(0.5f);
    }

    static string SwitchSays(SceneDriver d) =>
        d.Scene.Screens.Settings.ReduceMotion.Node.GetComponentInChildren<Glimmerfall.Engine.Text.TextLabel>()!.Text;

    [Fact]
    public void The_reduce_motion_switch_is_stored_at_once_and_shown_as_stored()
    {
        // Both drivers share this store, so the second one starts as a restarted game would, with
        // only the saved value to go by.
        var store = new MemoryPreferenceStore();
        using (var d = new SceneDriver(preferences: store))
        {
            OpenSettings(d);
            Assert.Equal("Off", SwitchSays(d));
            d.Click(d.Scene.Screens.Settings.ReduceMotion);
            Assert.Equal("On", SwitchSays(d));
            // The default of -1 tells a stored value from a missing key; further down it likewise
            // proves that switching off writes a 0.
            Assert.Equal(1, store.GetInt(StoredSettings.ReduceMotionKey, -1));
            Assert.True(d.Scene.Effects.ReducedMotion);
        }

        using (var d = new SceneDriver(preferences: store))
        {
            Assert.True(d.Scene.Effects.ReducedMotion);
            OpenSettings(d);
            Assert.Equal("On", SwitchSays(d));
            d.Click(d.Scene.Screens.Settings.ReduceMotion);
            Assert.Equal("Off", SwitchSays(d));
            Assert.Equal(0, store.GetInt(StoredSettings.ReduceMotionKey, -1));
            Assert.False(d.Scene.Effects.ReducedMotion);
        }
    }

    /// <summary>
    /// 7 is clamped to 1 and reads as on, -3 to 0 and reads as off.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(-3, false)]
    public void A_reduce_motion_out_of_its_range_is_clamped_and_logged(int stored, bool reduced)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(StoredSettings.ReduceMotionKey, stored);
        using var d = new SceneDriver(preferences: store);
        Assert.Equal(reduced, d.Scene.Effects.ReducedMotion);
        Assert.Single(d.Host.Log.Lines, l => l.Message.Contains("\"motion.reduce\"") && l.Level == LogLevel.Warning);
        OpenSettings(d);
        Assert.Equal(reduced ? "On" : "Off", SwitchSays(d));
    }

    static HelpDrawer OpenHelp(SceneDriver d)
    {
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        var help = d.Scene.Screens.Help;
        d.Click(d.Scene.Screens.HelpButton);
        Assert.True(d.Until(() => help.IsOpened, 2f));
        return help;
    }

    [Fact]
    public void The_back_key_closes_the_rules_and_stays_on_the_menu()
    {
        using var d = new SceneDriver();
        var help = OpenHelp(d);
        d.Host.PressKey(Key.Back);
        d.Step();
        Assert.Equal(PanelState.CLOSING, help.State);
        Assert.True(d.Until(() => help.IsClosed, 2f));
        // The open drawer takes the key press for itself, so the same press must not also quit.
        Assert.False(d.World.Services.Application.QuitRequested);
        Assert.True(d.Shown("Home"));
        // Closed, the key quits from the main menu as before.
        d.Host.PressKey(Key.Back);
        d.Step();
        Assert.True(d.World.Services.Application.QuitRequested);
    }

    [Fact]
    public void A_click_outside_the_rules_closes_them_one_on_them_does_not()
    {
        using var d = new SceneDriver();
        var help = OpenHelp(d);
        var drawer = help.Node.GetComponent<RectTransform>()!.ScreenRect;
        d.Host.Click(drawer.center);
        // A few frames give a wrongly started close time to show in the state.
        d.Step(3);
        Assert.True(help.IsOpened);
        // Above the drawer, on the title: nothing there to press, and the rules close.
        d.Host.Click(new Vector2(d.World.Screen.Width * 0.5f, d.World.Screen.Height * 0.85f));
        d.Step();
        Assert.True(d.Until(() => help.IsClosed, 2f));
        Assert.True(d.Shown("Home"));
    }

    [Fact]
    public void Each_mode_button_has_a_colour_of_its_own()
    {
        using var d = new SceneDriver();
        var screens = d.Scene.Screens;
        var buttons = new[] { screens.EndlessButton }.Concat(screens.ExtraHomeButtons).ToList();
        // Guards the pair loop, which would pass without comparing anything if the list were
        // empty.
        Assert.Equal(4, buttons.Count);
        var colours = buttons.Select(b => b.Node.GetComponent<Image>()!.Color).ToList();
        for (int a = 0; a < colours.Count; a++)
            for (int b = a + 1; b < colours.Count; b++)
            {
                var x = colours[a];
                var y = colours[b];
                float distance = MathF.Sqrt((x.r - y.r) * (x.r - y.r) + (x.g - y.g) * (x.g - y.g) + (x.b - y.b) * (x.b - y.b));
                // Distance in red, green and blue, alpha left out: 0.2 apart in all three channels
                // gives about 0.35 and passes, 0.17 gives about 0.29 and fails.
                Assert.True(distance > 0.3f, $"{buttons[a].Node.Name} and {buttons[b].Node.Name} are {distance:0.00} apart");
            }
    }
}
