/*
 * Plays the whole game through SceneDriver, from the leaderboard button or command to the sign-in
 * screen and on to the boards. Most tests keep scores in a LocalGamesBackend in a new temporary
 * folder; the last uses a service process that is stopped and replaced. Input arrives as clicks,
 * typed text or key presses and takes effect as frames are stepped, so a test steps before it
 * reads the result. Where an answer comes from disk or network, the local Until also lets real
 * time pass.
 */
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Online.Games;
using Glimmerfall.Records;
using Glimmerfall.Scene;
using Glimmerfall.Service;
using Glimmerfall.Store;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Online.Games;

/// <summary>The leaderboards in the whole game: sign in on the sign-in screen, then see the boards.</summary>
public class LeaderboardScenarioTests
{
    /// <summary>
    /// Keys are found by node name, which for a letter is the letter it types and for the delete
    /// key is DeleteBtn.
    /// </summary>
    static Button KeyButton(SceneDriver game, string name) =>
        game.Scene.Online.SignIn.keyboard.Node.Find(name)!.GetComponent<Button>()!;

    static Button ButtonOn(SceneDriver game, string screen, string name) =>
        game.Scene.Screens.Manager.Node.Find(screen + "/" + name)!.GetComponent<Button>()!;

    /// <summary>Steps frames, in real time too, until the condition holds: the calls go to the disk or the network.</summary>
    static bool Until(SceneDriver game, Func<bool> condition, double seconds = 20)
    {
        // The limit is wall-clock time, not game time. After it the condition is checked once
        // more, so a result reached by the very last frame still counts.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            game.Step();
            Thread.Sleep(1);
        }

        return condition();
    }

    /// <summary>The whole game on this machine's leaderboards, its sign-in screen opened by the leaderboard command.</summary>
    static SceneDriver AtSignIn()
    {
        // A new folder for each call, so no test meets the players or scores of another. The
        // caller owns the returned driver and has to dispose it.
        var folder = Directory.CreateTempSubdirectory("glimmerfall-boards-").FullName;
        var game = new SceneDriver(localGames: () => LocalGamesBackend.InFolder(folder, GPGSIds.All, new MemoryLog()));
        game.Step(30);
        GameManager.Instance!.ShowLeaderboard();
        Assert.True(game.Until(() => game.Shown(SignInScreen.ScreenName)));
        return game;
    }

    [Fact]
    public void Signing_in_with_the_on_screen_keyboard_shows_the_five_boards_with_the_profiles_bests()
    {
        var folder = Directory.CreateTempSubdirectory("glimmerfall-boards-").FullName;
        using var game = new SceneDriver(localGames: () => LocalGamesBackend.InFolder(folder, GPGSIds.All, new MemoryLog()));
        game.Step(30);
        // Saved before the leaderboards are opened, since opening them fills the table from the
        // profile. Hard lands in row 2 and easy in row 0.
        ProfileManager.Instance.SaveStatistics(Difficult.hard, 4200, 3, 60f);
        ProfileManager.Instance.SaveStatistics(Difficult.easy, 90, 1, 20f);
        ProfileManager.Instance.SaveStatistics(Difficult.puzzle, 777, 1, 20f);

        game.Click(game.Scene.Online.LeaderboardsButton);
        Assert.True(game.Until(() => game.Shown(SignInScreen.ScreenName)));
        // The five endless bests, easy first, are in the table; the puzzle's is not.
        Assert.Equal(new[] { 90, 0, 4200, 0, 0 }, game.Scene.Online.Cloud.scores.Select(r => r.value));
        var signIn = game.Scene.Online.SignIn;
        // Types ADAX and deletes the last letter, leaving ADA.
        foreach (var letter in new[] { "A", "D", "A", "X" }) game.Click(KeyButton(game, letter));
        game.Click(KeyButton(game, "DeleteBtn"));
        Assert.Equal("ADA", signIn.Typed);
        game.Click(ButtonOn(game, SignInScreen.ScreenName, "Sign In Button"));

        // The screen can be up while its pages are still loading, so both conditions are needed
        // before the entries are read.
        Assert.True(Until(game, () => game.Shown(LeaderboardScreen.ScreenName) && !game.Scene.Online.Leaderboards.Loading));
        Assert.False(game.Shown(SignInScreen.ScreenName));
        var boards = game.Scene.Online.Leaderboards.Entries;
        // The five endless boards, then the online versus ladder.
        Assert.Equal(6, boards.Count);
        Assert.StartsWith("Versus", boards[5]);
        Assert.Contains("No ratings yet", boards[5]);
        Assert.Contains("1.  ADA   90", boards[0]);
        Assert.Contains("1.  ADA   4,200", boards[2]);
        Assert.Contains("No scores yet", boards[1]);
        Assert.Contains("Your rank: 1", boards[2]);
        Assert.True(Social.localUser.authenticated);
        // The name is remembered in the preferences as well as in the sign-in itself.
        Assert.Equal("ADA", game.World.Preferences.GetString(SignInScreen.NameKey));

        // The back key closes the boards and leaves the main menu up; it does not quit.
        game.Host.PressKey(Key.Back);
        Assert.True(game.Until(() => !game.Shown(LeaderboardScreen.ScreenName)));
        Assert.True(game.Shown("Home"));
        Assert.False(game.World.Services.Application.QuitRequested);
    }

    [Fact]
    public void Left_and_Right_turn_the_boards_pages_rather_than_move_the_focus()
    {
        using var game = AtSignIn();
        game.Host.TypeText("Ada");
        game.Step();
        game.Click(ButtonOn(game, SignInScreen.ScreenName, "Sign In Button"));
        var boards = game.Scene.Online.Leaderboards;
        Assert.True(Until(game, () => game.Shown(LeaderboardScreen.ScreenName) && !boards.Loading && boards.Entries.Count == LeaderboardScreen.Boards.Length));
        game.Seconds(0.5f);
        var pages = game.Scene.Screens.Manager.Node.Find(LeaderboardScreen.ScreenName + "/Header/Pages")!.GetComponent<TextLabel>()!;
        // The five endless boards and the versus ladder.
        Assert.Equal("1 / 6", pages.Text);

        // An arrow down shows the focus; Right then turns the page, and the focus stays where it was.
        game.Host.PressKey(Key.Down);
        game.Step(2);
        var focused = game.Scene.Focus.Focused;
        Assert.NotNull(focused);
        game.Host.PressKey(Key.Right);
        game.Seconds(1f);
        Assert.Equal("2 / 6", pages.Text);
        Assert.Same(focused, game.Scene.Focus.Focused);
        game.Host.PressKey(Key.Left);
        game.Seconds(1f);
        game.Host.PressKey(Key.Left);
        game.Seconds(1f);
        // The first Left goes back from page 2 to 1, and the second wraps round to the last page.
        Assert.Equal("6 / 6", pages.Text);
        Assert.Same(focused, game.Scene.Focus.Focused);
    }

    [Fact]
    public async Task On_this_machines_boards_the_tabs_show_the_week_and_the_neighbours_and_Lower_goes_down_the_board()
    {
        // The seeding store and the game are given the same folder, one after the other, so the
        // game opens a board that already has players.
        var folder = Directory.CreateTempSubdirectory("glimmerfall-boards-").FullName;
        // Thirty other players on the hard board, scores 100 to 3,000, kept by the same store the game opens.
        using (var others = LocalGamesBackend.InFolder(folder, GPGSIds.All, new MemoryLog()))
            for (int i = 1; i <= 30; i++)
                await Seed(others, $"P{i:D2}", GPGSIds.leaderboard_high_score_hard, 100 * i);

        using var game = new SceneDriver(localGames: () => LocalGamesBackend.InFolder(folder, GPGSIds.All, new MemoryLog()));
        game.Step(30);
        ProfileManager.Instance.SaveStatistics(Difficult.hard, 1550, 3, 60f);
        game.Click(game.Scene.Online.LeaderboardsButton);
        Assert.True(game.Until(() => game.Shown(SignInScreen.ScreenName)));
        game.Host.TypeText("Ada");
        game.Step();
        game.Click(ButtonOn(game, SignInScreen.ScreenName, "Sign In Button"));
        var boards = game.Scene.Online.Leaderboards;
        Assert.True(Until(game, () => game.Shown(LeaderboardScreen.ScreenName) && !boards.Loading));
        // The arrow twice, to the hard board; the carousel eases into place between the clicks.
        for (int i = 0; i < 2; i++)
        {
            game.Click(ButtonOn(game, LeaderboardScreen.ScreenName, "Next"));
            game.Seconds(1f);
        }

        Assert.Equal(2, boards.Current);
        Assert.Contains("1.  P30   3,000", boards.Entries[2]);
        // 1,550 falls between P16 with 1,600 and P15 with 1,500. The fifteen players P16 to P30
        // are ahead, which makes Ada 16th of 31.
        Assert.Contains("Your rank: 16  (1,550)", boards.Entries[2]);
        // At the top there is nothing higher to go to, so the button is hidden; the lower one goes
        // the same way at the bottom.
        Assert.False(boards.higher.Node.ActiveSelf);

        // Down the board ten at a time, and back up; the other boards stay at their tops.
        game.Click(boards.lower);
        Assert.True(Until(game, () => !boards.Loading && boards.Entries[2].Contains("11.  P20   2,000")));
        Assert.Equal("Places 11 to 20 of 31", boards.rangeLabel.Text);
        Assert.Contains("No scores yet", boards.Entries[0]);
        // Two clicks with no wait between them must both count, taking the board from places 11 to
        // 20 down to 31, where only P01 is left.
        game.Click(boards.lower);
        game.Click(boards.lower);
        Assert.True(Until(game, () => !boards.Loading && boards.Entries[2].Contains("31.  P01   100")));
        Assert.False(boards.lower.Node.ActiveSelf);
        game.Click(boards.higher);
        // Below Ada every seeded player stands one place further down: P20 is 11th, but P11 is
        // 21st and not 20th.
        Assert.True(Until(game, () => !boards.Loading && boards.Entries[2].Contains("21.  P11   1,100")));

        // The player with the ten above and the ten below, on the board still in view.
        game.Click(boards.tabs[(int)LeaderboardScreen.View.AroundMe]);
        Assert.True(Until(game, () => !boards.Loading && boards.Entries[2].Contains("Around you")));
        Assert.Equal(2, boards.Current);
        // Only ranked lines hold a dot followed by two spaces, so this drops the headings. Ten
        // above, the player and ten below make 21 lines, from place 6 to 26, with Ada in the
        // middle at index 10.
        var lines = boards.Entries[2].Split('\n').Where(l => l.Contains(".  ")).ToArray();
        Assert.Equal(21, lines.Length);
        Assert.Equal("6.  P25   2,500", lines[0]);
        Assert.Equal("> 16.  Ada   1,550 <", lines[10]);
        Assert.Equal("26.  P06   600", lines[20]);
        Assert.Equal("31 players: you are 16th", boards.rangeLabel.Text);
        Assert.Contains("No scores yet", boards.Entries[1]);

        // This week's board: every score here was made this week.
        game.Click(boards.tabs[(int)LeaderboardScreen.View.Week]);
        Assert.True(Until(game, () => !boards.Loading && boards.Entries[2].Contains("Week from Monday")));
        Assert.Contains("1.  P30   3,000", boards.Entries[2]);
        Assert.Contains("Your rank: 16", boards.Entries[2]);
        Assert.Equal(LeaderboardScreen.View.Week, boards.Showing);
    }

    static async Task Seed(LocalGamesBackend backend, string name, string board, long score)
    {
        // Each seeded player signs in and submits one score. The status is checked here so that a
        // seed that failed shows up at once and not as a wrong rank later.
        var who = (await backend.SignIn(name)).Credentials!;
        Assert.Equal(Glimmerfall.Protocol.GamesStatus.Ok, (await backend.SubmitScore(who, board, score)).Status);
    }

    [Fact]
    public void The_physical_keyboard_types_the_name_and_the_back_key_cancels_without_quitting()
    {
        using var game = AtSignIn();
        var signIn = game.Scene.Online.SignIn;

        game.Host.TypeText("Zoë Q");
        game.Step();
        game.Host.PressKey(Key.Backspace);
        game.Step();
        // The space before the deleted Q stays: the name is not trimmed while it is being typed.
        Assert.Equal("Zoë ", signIn.Typed);
        // Letters the game's font cannot draw would show as "?": they stay out, and the screen says why.
        game.Host.TypeText("Ωμ東😀é");
        game.Step();
        // Letters are refused one by one, not the whole text: of what was typed only the é, which
        // the font has, is added.
        Assert.Equal("Zoë é", signIn.Typed);
        Assert.Equal(SignInScreen.NotInFont, signIn.Status);
        game.Host.PressKey(Key.Backspace);
        game.Step();
        game.Host.TypeText(new string('x', 40));
        game.Step();
        // The text is cut at the limit and not refused as a whole, so the field ends up exactly
        // full.
        Assert.Equal(SignInScreen.MaxName, signIn.Typed.Length);

        game.Host.PressKey(Key.Back);
        Assert.True(game.Until(() => !game.Shown(SignInScreen.ScreenName)));
        Assert.False(game.World.Services.Application.QuitRequested);
        // Cancelling leaves the player signed out, and the leaderboard command that opened the
        // screen is dropped with it.
        Assert.False(Social.localUser.authenticated);
        Assert.False(game.Shown(LeaderboardScreen.ScreenName));
    }

    [Fact]
    public void With_the_keyboard_focus_on_a_key_Enter_types_that_key_and_signs_in_only_from_the_button()
    {
        using var game = AtSignIn();
        game.Seconds(0.5f);
        var signIn = game.Scene.Online.SignIn;
        game.Host.TypeText("Ada");
        game.Step();

        // An arrow shows the focus on the first key; Enter (a pad's A too) presses that key, as a click would.
        game.Host.PressKey(Key.Down);
        game.Step(2);
        var focused = game.Scene.Focus.Focused;
        Assert.NotNull(focused);
        // The key is taken from whichever node has the focus, so the test does not depend on which
        // letter comes first in the layout.
        Assert.Equal(KeyButton(game, focused!.Node.Name), focused);
        game.Host.PressKey(Key.Enter);
        game.Step(2);
        Assert.Equal("Ada" + focused.Node.Name, signIn.Typed);
        // With a key focused, Enter belongs to that key alone; it must not submit the name as
        // well.
        Assert.DoesNotContain("Signing in", signIn.Status);
        Assert.True(game.Shown(SignInScreen.ScreenName));

        // On the sign-in button, the same key signs in, once.
        game.Scene.Focus.Focus(ButtonOn(game, SignInScreen.ScreenName, "Sign In Button"));
        game.Host.PressKey(Key.Enter);
        game.Step();
        Assert.True(Until(game, () => game.Shown(LeaderboardScreen.ScreenName) && !game.Scene.Online.Leaderboards.Loading));
        Assert.Equal("Ada" + focused.Node.Name, Social.localUser.userName);
    }

    [Fact]
    public void A_service_that_is_down_is_said_on_the_sign_in_screen_which_stays_for_another_try()
    {
        var service = ServiceProcess.Start();
        var address = service.Address;
        var preferences = new MemoryPreferenceStore();
        // The address is put in the preferences before the game is built, and that is how this
        // game comes to use the service and not a local store.
        preferences.SetString(OnlineScreens.ServiceAddressKey, address.AbsoluteUri);
        using var game = new SceneDriver(preferences: preferences);
        game.Step(30);
        GameManager.Instance!.ShowLeaderboard();
        Assert.True(game.Until(() => game.Shown(SignInScreen.ScreenName)));
        var signIn = game.Scene.Online.SignIn;
        game.Host.TypeText("Ada");
        game.Step();

        // Stopped only once the name is typed, so the failure falls on the sign-in call and not on
        // opening the screen. No arrow has been pressed here, so Enter submits the name.
        service.Dispose();
        game.Host.PressKey(Key.Enter);
        Assert.True(Until(game, () => signIn.Status.Contains("cannot be reached")));
        Assert.True(game.Shown(SignInScreen.ScreenName));

        using var again = ServiceProcess.Start();
        // The new process has an address of its own, so the connection is pointed at it by hand.
        // The typed name is still in the field, and a click on the button is enough to try again.
        game.Scene.Online.Connection.backend = new HttpGamesBackend(again.Address);
        game.Click(ButtonOn(game, SignInScreen.ScreenName, "Sign In Button"));
        Assert.True(Until(game, () => game.Shown(LeaderboardScreen.ScreenName) && !game.Scene.Online.Leaderboards.Loading));
        // The new service knows no scores, so an empty board shows that the second sign-in really
        // reached it.
        Assert.Contains("No scores yet", game.Scene.Online.Leaderboards.Entries[0]);
    }
}
