/*
 * Plays whole online matches against a service process that each test starts for itself. One test
 * runs the window in this process and steps a HeadlessPlayer by hand between its frames; the other
 * starts two desktop programs, clicks in them through X11 and follows them only through their log
 * files. In both, the service address and the sign-in are stored before the game starts, so the
 * Online button leads straight to the queue. The helpers Log, Click and Until serve the second
 * test, where nothing in this process advances the games.
 */
using System.Diagnostics;
using System.Text.Json;
using Glimmerfall.Effects;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Core;
using Glimmerfall.Online.Games;
using Glimmerfall.Online.Versus;
using Glimmerfall.Protocol.Versus;
using Glimmerfall.Scene;
using Glimmerfall.Service;
using Glimmerfall.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// Online versus in the window, against the real service on loopback: from the main menu through the set-up's
/// Online button, the wait, the match with both boards drawn, to the result screen.
/// </summary>
public sealed class OnlineVersusWindowTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;
    /// <summary>
    /// A field initializer, so the service is running before a test asks for its address.
    /// </summary>
    readonly ServiceProcess service = ServiceProcess.Start(settings: new[]
    {
        "Glimmerfall:Versus:GraceSeconds=4",
    });

    public OnlineVersusWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        service.Dispose();
        folder.Dispose();
    }

    /// <summary>A call to the service before the window opens; the window's thread waits for it.</summary>
    static T Wait<T>(Task<T> task) => Task.Run(() => task).GetAwaiter().GetResult();

    [Fact]
    public void A_match_against_a_player_on_another_machine_shows_both_boards_and_ends_on_the_result_screen()
    {
        using var opponent = Wait(HeadlessPlayer.SignIn(service.Address, "Faraway", BotDifficult.god));
        var me = Wait(new HttpGamesBackend(service.Address).SignIn("Window")).Credentials!;
        var host = folder.Host();
        host.Preferences.SetString(OnlineScreens.ServiceAddressKey, service.Address.AbsoluteUri);
        // The credentials are filed under the same address string as the preference above, and
        // both are in place before the scene loads, so the window is already signed in when it
        // goes online.
        new FileCredentialStore(Path.Combine(folder.Path, "games-token.json"), new MemoryLog()).Save(service.Address.AbsoluteUri, me);
        using (host)
        {
            var scene = RealTime.LoadAtHome(host);
            var pointer = new RealPointer(host);
            var online = scene.Screens.OnlineVersus;
            pointer.Click(scene.Versus.HomeButton);
            // The easiest match: the opponent's bot wins it by its lead within seconds.
            pointer.Click(online.OnlineButton);
            // The property pattern is false while Match is still null, so polling can begin right
            // after the click.
            Assert.True(RealTime.RunUntil(host, () => online.Controller.Match is { Phase: MatchPhase.Waiting }), "no wait");
            RealTime.RunFor(host, 1.0);
            RealTime.Shot(host, "online-versus-waiting.png", output);

            // The opponent queues only once the window is seen waiting, and at the difficulty
            // chosen in the window's set-up, so that the two are paired.
            opponent.Queue(service.Address, scene.Versus.MatchDifficulty.Value);
            var clock = Stopwatch.StartNew();
            double last = 0;
            // Advances both players on this one thread: a frame of the window, then the opponent
            // by the time since its last update. The variable last outlives each call, so time
            // spent on a screenshot between two calls reaches the opponent with the next update.
            // RealTime.RunFor would leave the opponent standing still.
            bool Run(Func<bool> until, double seconds)
            {
                var end = clock.Elapsed.TotalSeconds + seconds;
                while (clock.Elapsed.TotalSeconds < end)
                {
                    host.RunFrames(1);
                    double now = clock.Elapsed.TotalSeconds;
                    opponent.Update((float)(now - last));
                    last = now;
                    if (until()) return true;
                }

                return until();
            }

            Assert.True(Run(() => online.Controller.Match is { Phase: MatchPhase.Paired }, 30), "not paired");
            // A condition that is never true makes this a plain wait of half a second in which
            // both sides keep moving.
            Run(() => false, 0.5);
            RealTime.Shot(host, "online-versus-meeting.png", output);
            Assert.True(Run(() => online.Controller.Match is { Phase: MatchPhase.Playing, Own.Frame: > 300 }, 30), "no play");
            RealTime.Shot(host, "online-versus-playing.png", output);
            // Each board stands in its well, as a board of this machine does.
            foreach (var pane in new[] { online.Controller.lowerPane!, online.Controller.upperPane! })
                Assert.Contains(pane.Picture.Sprites, s => s.Order == BoardLook.FrameOrder);
            Assert.True(Run(() => online.Controller.Match is { Phase: MatchPhase.Ended }, 120), "no result");
            Run(() => false, 0.8);
            RealTime.Shot(host, "online-versus-result.png", output);
            Assert.Equal(MatchEnd.Decided, online.Controller.Match!.End!.How);
            // Nobody touches the window's board, so the opponent's bot wins and this side must
            // read the loser's title.
            Assert.Equal("You lost", online.Controller.resultTitle!.Text);
        }
    }

    [Fact]
    public void Two_desktop_programs_play_an_online_match_through_the_service_to_its_result_screen()
    {
        // Where the two programs' buttons are: their layout is the scene's, at the window's size.
        var layout = new HeadlessHost();
        var scene = GameScene.Build(layout.World);
        // Two seconds let the main menu come to rest, so the button is measured where a player
        // would find it and not on its way in.
        layout.StepSeconds(2f);
        var versusButton = scene.Versus.HomeButton.Node.GetComponent<Glimmerfall.Engine.Ui.RectTransform>()!;
        var onlineButton = scene.Screens.OnlineVersus.OnlineButton.Node.GetComponent<Glimmerfall.Engine.Ui.RectTransform>()!;
        layout.Step();
        // Read before the set-up screen takes the main menu's place. Only this point and the one
        // for Online are kept from the layout host.
        var versusAt = versusButton.ScreenRect.center;
        scene.Screens.Manager.EndAndPlay(VersusScreens.SetupScreen);
        layout.StepSeconds(2f);
        var onlineAt = onlineButton.ScreenRect.center;
        layout.Dispose();

        var x11 = X11.Shared;
        // Declared outside the try, so that the finally block can dispose whatever was started
        // when a check fails halfway.
        var programs = new List<ChildProgram>();
        var folders = new List<string>();
        try
        {
            var windows = new List<ulong>();
            // With a width of 540 the windows cover 0 to 540 and 640 to 1180, so neither hides the
            // other's buttons from the pointer.
            foreach (var (name, x) in new[] { ("Left", 0), ("Right", 640) })
            {
                // Each program in a data folder of its own: this service, a sign-in, and its own place on the screen.
                var dir = Path.Combine(folder.Path, name);
                Directory.CreateDirectory(dir);
                folders.Add(dir);
                var me = Wait(new HttpGamesBackend(service.Address).SignIn(name)).Credentials!;
                new FileCredentialStore(Path.Combine(dir, "games-token.json"), new MemoryLog()).Save(service.Address.AbsoluteUri, me);
                // Written before the program starts, as it takes its window place and service
                // address from here. The height of 960 is the one Click uses to turn coordinates
                // over.
                File.WriteAllText(Path.Combine(dir, "preferences.json"), JsonSerializer.Serialize(new
                {
                    ints = new Dictionary<string, int> { ["window.x"] = x, ["window.y"] = 0, ["window.width"] = 540, ["window.height"] = 960 },
                    strings = new Dictionary<string, string> { [OnlineScreens.ServiceAddressKey] = service.Address.AbsoluteUri },
                }));
                programs.Add(new ChildProgram("Glimmerfall.Desktop.dll", new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" },
                    "--data-dir", dir, "--windowed"));
                ulong window = 0;
                // Windows are found by title, which both programs share, so the ones already known
                // are left out. That is why the programs start one after the other; 0 means no new
                // window yet.
                Assert.True(Until(() => (window = x11.FindWindows("Glimmerfall").FirstOrDefault(w => !windows.Contains(w))) != 0, 60),
                    $"the {name} program shows no window");
                windows.Add(window);
                // A window can exist before the menu takes clicks, so the start-up line in the log
                // is awaited too.
                Assert.True(Until(() => Log(dir).Any(l => l.Contains(StartUpTime.LinePrefix, StringComparison.Ordinal)), 90),
                    $"the {name} program did not come to its main menu");
            }

            // Each player clicks Versus, then Online, in their own window.
            for (int i = 0; i < 2; i++)
            {
                Click(x11, windows[i], versusAt);
                Thread.Sleep(1500);
                Click(x11, windows[i], onlineAt);
            }

            // Nobody plays: both boards, from the same seed and the same (empty) input, top out at the same frame.
            Assert.True(Until(() => folders.All(d => Log(d).Any(l => l.Contains("Online versus: match ") && l.Contains(" ended: "))), 120),
                "the match did not end: " + string.Join(" | ", folders.SelectMany(d => Log(d).Where(l => l.Contains("Online versus")))));
            // Takes the last line about the end of a match and cuts off all that stands before
            // "Online versus", where the two logs may differ. What remains must be the same text
            // in both programs.
            var ends = folders.Select(d => Log(d).Last(l => l.Contains(" ended: "))[Log(d).Last(l => l.Contains(" ended: ")).IndexOf("Online versus", StringComparison.Ordinal)..]).ToArray();
            Assert.Equal(ends[0], ends[1]);
            Assert.Contains("ended: Decided, Draw", ends[0]);
            Thread.Sleep(1500);
            var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "online-versus-two-programs.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            // The root window holds both programs, so one picture shows both results. It is
            // awaited, for at most 20 seconds, before the windows are asked to close.
            using (var import = Process.Start(new ProcessStartInfo("import", $"-window root {shot}") { UseShellExecute = false }))
                import?.WaitForExit(20_000);
            output.WriteLine($"Screenshot: {shot}");
            foreach (var window in windows) x11.RequestClose(window);
            // The logs are read after the programs have exited, so errors during closing count as
            // well.
            foreach (var program in programs) Assert.True(program.WaitForExit(TimeSpan.FromSeconds(60)), "a program did not close");
            foreach (var d in folders) Assert.DoesNotContain(Log(d), l => l.Contains("[Error]"));
        }
        finally
        {
            foreach (var program in programs) program.Dispose();
        }
    }

    /// <summary>
    /// Reads the whole log afresh while the program may still be writing it, which the sharing
    /// flags allow. A missing file is an IOException too and gives no lines, so a poll simply tries
    /// again.
    /// </summary>
    static string[] Log(string dir)
    {
        var path = Path.Combine(dir, "glimmerfall.log");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Split('\n');
        }
        catch (IOException)
        {
            return Array.Empty<string>();
        }
    }

    /// <summary>
    /// The point counts upwards from the window's bottom edge and X11 counts down from the top: a Y
    /// of 100 becomes 860 below the window's top. The pauses give the program frames in which to
    /// see the move, the press and the release apart.
    /// </summary>
    static void Click(X11 x11, ulong window, System.Numerics.Vector2 at)
    {
        var g = x11.Geometry(window);
        x11.MovePointer(g.X + (int)at.X, g.Y + (int)(960 - at.Y));
        Thread.Sleep(300);
        x11.Button(true);
        Thread.Sleep(150);
        x11.Button(false);
        Thread.Sleep(300);
    }

    /// <summary>
    /// Sleeps between polls and runs no frames, since the programs are processes of their own. The
    /// last check after the deadline counts a condition that came true during the final sleep.
    /// </summary>
    static bool Until(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }

        return condition();
    }
}
