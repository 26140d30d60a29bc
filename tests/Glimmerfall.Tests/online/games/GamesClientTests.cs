/*
 * Checks the client side of the leaderboards at three levels: HttpGamesBackend awaited directly
 * against a started service, a GamesRig scene stepped frame by frame, and the files that keep
 * local scores and the sign-in. The rig tests share one path: UpdateScore fills a row of the
 * table, ShowLeaderboard reports the positive rows and opens the screen, or asks for a sign-in
 * first, and LoadLeaderboards reads back what was kept. Sign-in state is read through the static
 * Social and GamesPlatform, so it belongs to the process and not to one rig.
 */
using System.Diagnostics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Online.Games;
using Glimmerfall.Protocol;
using Glimmerfall.Records;
using Glimmerfall.Service;
using Glimmerfall.Store;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Tests.Online.Games;

/// <summary>The game's games-service layer against the real service program, and against the local store.</summary>
public class GamesClientTests
{
    const string Easy = GPGSIds.leaderboard_high_score_easy;
    const string Hard = GPGSIds.leaderboard_high_score_hard;

    [Fact]
    public async Task The_backend_signs_in_submits_keeps_the_best_and_reads_the_top_with_the_rank()
    {
        // Declared before the service because using locals are released in reverse order: the
        // service stops before the database it works beside is let go.
        using var db = TestDatabases.Create("sqlite");
        using var service = ServiceProcess.Start(dataFolder: Path.GetDirectoryName(db.Connection));
        var backend = new HttpGamesBackend(service.Address);

        var ada = (await backend.SignIn("Ada")).Credentials!;
        var bo = (await backend.SignIn("Bo")).Credentials!;
        Assert.Equal("Ada", ada.Name);
        Assert.Equal(new ScoreReply(GamesStatus.Ok, 500, 1), await backend.SubmitScore(ada, Easy, 500));
        // The lower score is answered with the kept best, 500, and not with the 20 just sent. Bo's
        // 800 then takes rank 1, which moves Ada to 2 on the page read below.
        Assert.Equal(new ScoreReply(GamesStatus.Ok, 500, 1), await backend.SubmitScore(ada, Easy, 20));
        Assert.Equal(new ScoreReply(GamesStatus.Ok, 800, 1), await backend.SubmitScore(bo, Easy, 800));

        var page = await backend.GetLeaderboard(Easy, 10, ada);
        Assert.Equal(GamesStatus.Ok, page.Status);
        Assert.Equal(new[] { new LeaderboardEntry(1, "Bo", 800), new LeaderboardEntry(2, "Ada", 500) }, page.Entries);
        Assert.Equal(new LeaderboardEntry(2, "Ada", 500), page.Player);

        // Id and name stay Ada's and only the token differs, so the token alone can be the reason
        // for the refusals. Reading with it is refused too, although the same board can be read
        // with no player at all.
        var forged = ada with { Token = Tokens.Create() };
        Assert.Equal(GamesStatus.Unauthorized, (await backend.SubmitScore(forged, Easy, 9000)).Status);
        Assert.Equal(GamesStatus.Unauthorized, (await backend.GetLeaderboard(Easy, 10, forged)).Status);
        Assert.Equal(GamesStatus.UnknownLeaderboard, (await backend.SubmitScore(ada, "NoSuchBoard", 1)).Status);
        Assert.Equal(GamesStatus.Invalid, (await backend.SignIn("")).Status);
        // Still 800 at the top: the 9000 sent with the wrong token was not stored.
        Assert.Equal(800, (await backend.GetLeaderboard(Easy, 10, null)).Entries[0].Score);
    }

    [Fact]
    public async Task A_service_that_is_down_or_too_slow_ends_in_a_status_within_the_time_limit()
    {
        using var db = TestDatabases.Create("sqlite");
        var service = ServiceProcess.Start(dataFolder: Path.GetDirectoryName(db.Connection));
        var address = service.Address;
        var player = (await new HttpGamesBackend(address).SignIn("Ada")).Credentials!;
        // Stopped only after a real sign-in, so the calls below use genuine credentials and an
        // address that did answer, and fail just because nothing serves there any more.
        service.Dispose();

        var down = new HttpGamesBackend(address, TimeSpan.FromSeconds(5));
        Assert.Equal(GamesStatus.Unreachable, (await down.SignIn("Ada")).Status);
        Assert.Equal(GamesStatus.Unreachable, (await down.SubmitScore(player, Easy, 5)).Status);

        using var silent = new SilentServer();
        var slow = new HttpGamesBackend(silent.Address, TimeSpan.FromMilliseconds(600));
        var watch = Stopwatch.StartNew();
        Assert.Equal(GamesStatus.TimedOut, (await slow.GetLeaderboard(Easy, 10, player)).Status);
        // The lower bound shows that the client really waited for most of its 600 ms and did not
        // fail at once; the upper one leaves room for a loaded machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.5, 10);
    }

    [Fact]
    public void Two_positive_rows_of_five_give_exactly_two_reports_in_table_order_then_the_screen()
    {
        using var service = ServiceProcess.Start();
        using var rig = new GamesRig(new HttpGamesBackend(service.Address));
        Assert.True(rig.SignIn("Ada"));
        // Rows 0 and 2 are positive and belong to the easy and hard boards; the three zeros must
        // not be reported.
        foreach (var (index, value) in new[] { (0, 1200), (1, 0), (2, 350), (3, 0), (4, 0) }) rig.Cloud.UpdateScore(index, value);

        rig.Cloud.ShowLeaderboard();
        // Read straight after the call with no frame stepped between, so both reports and the
        // opening of the screen have to happen inside ShowLeaderboard itself.
        Assert.Equal(new[] { (Easy, 1200L), (Hard, 350L) }, rig.Backend.Reports);
        Assert.Equal(1, rig.View.Shown);

        // Nothing waits for the reports; once answered, the service holds them.
        var pages = rig.Wait(rig.Connection.LoadLeaderboards(GPGSIds.All, 10));
        // A board on which the player has no score gives no Player, which counts as 0 here.
        Assert.Equal(new long[] { 1200, 0, 350, 0, 0 }, pages.Select(p => p.Player?.Score ?? 0));
    }

    [Fact]
    public void An_empty_table_submits_nothing_and_still_opens_the_screen_for_a_signed_in_player()
    {
        using var service = ServiceProcess.Start();
        using var rig = new GamesRig(new HttpGamesBackend(service.Address));
        // Takes the place of the five rows the rig sets up, so there is nothing to report even
        // once the player is signed in.
        rig.Cloud.scores = Array.Empty<CloudVariable>();
        Assert.True(rig.SignIn("Ada"));
        rig.Cloud.ShowLeaderboard();
        Assert.Empty(rig.Backend.Reports);
        Assert.Equal(1, rig.View.Shown);
    }

    [Fact]
    public void A_lower_value_overwrites_a_higher_one_in_the_table()
    {
        // The backend is needed only to build the rig; the test works on the table and signs
        // nobody in.
        using var rig = new GamesRig(new HttpGamesBackend(new Uri("http://127.0.0.1:9/")));
        rig.Cloud.UpdateScore(2, 500);
        rig.Cloud.UpdateScore(2, 100);
        // The table holds the latest value and does not compare. Keeping the best is the work of
        // the store behind the backend, which answers 500 to a later 20.
        Assert.Equal(100, rig.Cloud.scores[2].value);
    }

    [Theory]
    [InlineData(SignInStatus.Canceled)]
    [InlineData(SignInStatus.NetworkError)]
    [InlineData(SignInStatus.Success)]
    public void Nothing_is_submitted_until_the_sign_in_succeeds(SignInStatus outcome)
    {
        using var service = ServiceProcess.Start();
        using var rig = new GamesRig(new HttpGamesBackend(service.Address));
        rig.Cloud.UpdateScore(1, 700);
        Assert.False(Social.localUser.authenticated);

        rig.Cloud.ShowLeaderboard();
        // Without a signed-in player ShowLeaderboard opens one sign-in request and holds back. The
        // ten frames then show that neither a report nor the screen slips out while the request is
        // unanswered.
        var request = Assert.Single(rig.Prompt.Requests);
        rig.Host.Step(10);
        Assert.Empty(rig.Backend.Reports);
        Assert.Equal(0, rig.View.Shown);

        GamesCredentials? credentials = null;
        // Only success needs credentials the service has issued, because the held report is sent
        // with them. The other outcomes finish with null.
        if (outcome == SignInStatus.Success)
        {
            credentials = rig.Wait(request.Send("Ada")).Credentials;
        }

        request.Finish(outcome, credentials);
        bool success = outcome == SignInStatus.Success;
        // Finishing the request carries on the earlier ShowLeaderboard: row 1, set before the
        // sign-in, is reported and the screen opens without a second call. After a cancel or a
        // network error nothing follows.
        Assert.Equal(success ? new[] { (GPGSIds.leaderboard_high_score_normal, 700L) } : Array.Empty<(string, long)>(), rig.Backend.Reports);
        Assert.Equal(success ? 1 : 0, rig.View.Shown);
        Assert.Equal(success, Social.localUser.authenticated);
        Assert.Equal(success ? Gravity.BOTTOM : Gravity.TOP, GamesPlatform.Instance.PopupGravity);
    }

    [Fact]
    public void A_refused_token_signs_the_player_out_and_the_next_request_asks_again()
    {
        using var service = ServiceProcess.Start();
        var store = new MemoryCredentialStore();
        var backend = new HttpGamesBackend(service.Address);
        // Kept under the backend's own description, the key the connection looks it up by, so the
        // rig starts out signed in with no prompt. The service never issued this token and will
        // refuse it.
        store.Save(backend.Describe, new GamesCredentials(42, "Ghost", Tokens.Create()));
        using var rig = new GamesRig(backend, store);
        Assert.True(Social.localUser.authenticated);
        rig.Cloud.UpdateScore(0, 10);

        // The report goes out with the refused token, and the answer arrives only while frames are
        // stepped. It must end the sign-in and also erase the stored credentials, or the next
        // start would pick up the same token again.
        rig.Cloud.ShowLeaderboard();
        Assert.True(rig.Until(() => !Social.localUser.authenticated));
        Assert.Null(store.Load(backend.Describe));
        rig.Cloud.ShowLeaderboard();
        // A single request in all: the first call trusted the kept sign-in and did not ask, the
        // second one had to.
        Assert.Single(rig.Prompt.Requests);
    }

    [Fact]
    public void The_frame_loop_runs_on_while_a_report_waits_for_a_slow_service()
    {
        using var silent = new SilentServer();
        var store = new MemoryCredentialStore();
        // A time-out that thirty frames do not outlast even on a loaded machine: a frame loop that waited for the
        // report would be held until it, and would have the answer by the last frame.
        var timeOut = TimeSpan.FromSeconds(3);
        var backend = new HttpGamesBackend(silent.Address, timeOut);
        store.Save(backend.Describe, new GamesCredentials(1, "Ada", Tokens.Create()));
        using var rig = new GamesRig(backend, store);
        // Three states: null while the report is under way, then true or false from the callback.
        // That lets the test tell a report still waiting from one that failed.
        bool? kept = null;
        Social.ReportScore(10, Easy, ok => kept = ok);

        var watch = Stopwatch.StartNew();
        rig.Host.Step(30);
        Assert.True(watch.Elapsed < timeOut, $"30 frames took {watch.Elapsed.TotalSeconds:F2} s");
        Assert.Null(kept);
        Assert.True(rig.Until(() => kept != null));
        Assert.False(kept);
        // A time-out says nothing about the token, so the player stays signed in, unlike after a
        // refusal.
        Assert.True(Social.localUser.authenticated);
    }

    [Fact]
    public void Without_a_service_the_local_store_keeps_this_machines_leaderboards_by_the_same_rules()
    {
        var folder = Directory.CreateTempSubdirectory("glimmerfall-local-").FullName;
        var log = new MemoryLog();
        // The block disposes the rig, and the local store with it, before the file and the log are
        // looked at.
        using (var rig = new GamesRig(LocalGamesBackend.InFolder(folder, GPGSIds.All, log)))
        {
            // The file is opened by the first call, not when the game starts.
            Assert.False(File.Exists(Path.Combine(folder, "leaderboards.db")));
            Assert.True(rig.SignIn("Ada"));
            rig.Cloud.UpdateScore(0, 40);
            rig.Cloud.UpdateScore(4, 90);
            rig.Cloud.ShowLeaderboard();
            var pages = rig.Wait(rig.Connection.LoadLeaderboards(GPGSIds.All, 10));
            Assert.Equal(new long[] { 40, 0, 0, 0, 90 }, pages.Select(p => p.Player?.Score ?? 0));
            Assert.Equal("Ada", pages[0].Entries.Single().Name);
        }

        Assert.True(File.Exists(Path.Combine(folder, "leaderboards.db")));
        // Creating the file for the first time is ordinary and must leave no line in the log.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_damaged_local_leaderboards_file_is_kept_aside_and_a_fresh_one_serves()
    {
        var folder = Directory.CreateTempSubdirectory("glimmerfall-local-").FullName;
        var path = Path.Combine(folder, "leaderboards.db");
        var damaged = new byte[5000];
        // A fixed seed gives the same bytes on each run, and the array is kept to compare with the
        // file set aside.
        new Random(3).NextBytes(damaged);
        File.WriteAllBytes(path, damaged);
        var log = new MemoryLog();
        using (var rig = new GamesRig(LocalGamesBackend.InFolder(folder, GPGSIds.All, log)))
        {
            Assert.True(rig.SignIn("Ada"));
            rig.Cloud.UpdateScore(1, 70);
            rig.Cloud.ShowLeaderboard();
            var pages = rig.Wait(rig.Connection.LoadLeaderboards(GPGSIds.All, 10));
            Assert.Equal(70, pages[1].Player?.Score);
        }

        // The unusable file is moved away byte for byte, not emptied or repaired. The player is
        // told by a warning that names the new path, and since play goes on no error is logged.
        Assert.Equal(damaged, File.ReadAllBytes(path + ".damaged"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path + ".damaged"));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("another program's tables")]
    [InlineData("a version that is not a number")]
    [InlineData("a half made schema")]
    [InlineData("a folder")]
    public void A_local_leaderboards_file_this_game_cannot_use_is_kept_aside_and_a_fresh_one_serves(string what)
    {
        var folder = Directory.CreateTempSubdirectory("glimmerfall-local-").FullName;
        var path = Path.Combine(folder, "leaderboards.db");
        // The folder holds another one, so it cannot be removed as an empty directory and has to
        // be moved as a whole.
        if (what == "a folder") Directory.CreateDirectory(Path.Combine(path, "inside"));
        else
        {
            // Without pooling the connection closes the file when it is disposed. A pooled one
            // could keep it open while the store tries to move it aside.
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            // The first two are valid databases with foreign or unreadable contents. The last
            // records version 1 but has none of the score tables, so trusting the version alone
            // would fail later, at the first query.
            command.CommandText = what switch
            {
                "another program's tables" => "CREATE TABLE players (who TEXT); INSERT INTO players VALUES ('x')",
                "a version that is not a number" => "CREATE TABLE schema_version (version); INSERT INTO schema_version VALUES ('one')",
                _ => "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (1)",
            };
            command.ExecuteNonQuery();
        }

        var log = new MemoryLog();
        using (var rig = new GamesRig(LocalGamesBackend.InFolder(folder, GPGSIds.All, log)))
        {
            Assert.True(rig.SignIn("Ada"));
            rig.Cloud.UpdateScore(2, 55);
            rig.Cloud.ShowLeaderboard();
            var pages = rig.Wait(rig.Connection.LoadLeaderboards(GPGSIds.All, 10));
            Assert.Equal(55, pages[2].Player?.Score);
        }

        // What is set aside keeps its kind, so the folder case leaves a directory under that name
        // and the others a file.
        Assert.True(File.Exists(path + ".damaged") || Directory.Exists(path + ".damaged"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path + ".damaged"));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public async Task A_second_damaged_file_is_kept_beside_the_first_rather_than_over_it()
    {
        var folder = Directory.CreateTempSubdirectory("glimmerfall-local-").FullName;
        var path = Path.Combine(folder, "leaderboards.db");
        // The name for a damaged file is already taken, so the second one has to go to the name
        // ending in -2 and leave the first as it was.
        File.WriteAllText(path + ".damaged", "the first");
        File.WriteAllText(path, "the second, no database either");
        var log = new MemoryLog();
        using (var backend = LocalGamesBackend.InFolder(folder, GPGSIds.All, log))
            Assert.Equal(GamesStatus.Ok, (await backend.SignIn("Ada")).Status);
        Assert.Equal("the first", File.ReadAllText(path + ".damaged"));
        Assert.Equal("the second, no database either", File.ReadAllText(path + ".damaged-2"));
    }

    [Fact]
    public void The_kept_sign_in_survives_a_restart_readable_by_its_owner_alone_and_a_damaged_file_asks_again()
    {
        var folder = Directory.CreateTempSubdirectory("glimmerfall-token-").FullName;
        var path = Path.Combine(folder, "games-token.json");
        var log = new MemoryLog();
        var player = new GamesCredentials(7, "Ada", Tokens.Create());
        new FileCredentialStore(path, log).Save("http://a/", player);

        // Each read goes through a new store object, so the answer can come only from the file, as
        // after a restart. A sign-in belongs to one service address, and asking for another gives
        // null.
        Assert.Equal(player, new FileCredentialStore(path, log).Load("http://a/"));
        Assert.Null(new FileCredentialStore(path, log).Load("http://b/"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The record's text leaves the token out, so credentials that end up in a log line or a
        // message do not give it away.
        Assert.DoesNotContain(player.Token, player.ToString());

        File.WriteAllText(path, "{ not json");
        Assert.Null(new FileCredentialStore(path, log).Load("http://a/"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(player.Token));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    public async Task Something_other_than_a_file_where_the_sign_in_is_kept_is_no_sign_in_and_never_blocks(string what)
    {
        // Named pipes made by mkfifo and /dev/zero belong to Unix, so on Windows the test passes
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var folder = Directory.CreateTempSubdirectory("glimmerfall-token-").FullName;
        var path = Path.Combine(folder, "games-token.json");
        // C# has no octal literals, so the mode is parsed in base 8: 600 is 384, read and write
        // for the owner alone. mkfifo gives 0 when it succeeds.
        if (what == "pipe") Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));
        else File.CreateSymbolicLink(path, "/dev/zero");
        var log = new MemoryLog();
        var store = new FileCredentialStore(path, log);

        // Read on a worker: a pipe would block the reader until someone writes, /dev/zero never ends.
        var load = Task.Run(() => store.Load("http://a/"));
        bool back = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(5))) == load;
        // A reader left waiting on the pipe is let go, so that a failure does not hold the test run.
        if (!back && what == "pipe") File.WriteAllText(path, "");
        Assert.True(back, "reading the sign-in did not come back");
        Assert.Null(await load);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path));

        // Signing in again replaces it with a file of its own.
        var player = new GamesCredentials(7, "Ada", Tokens.Create());
        store.Save("http://a/", player);
        // Reading it back shows that the pipe or link was replaced; writing through it would have
        // kept nothing, or blocked.
        Assert.Equal(player, new FileCredentialStore(path, log).Load("http://a/"));
        Directory.Delete(folder, recursive: true);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);
}
