/*
 * Plays whole online matches against a real service process and checks that both clients agree on
 * how they ended. xUnit builds the class anew for each test, so each test gets its own service,
 * and Dispose tears it down with the players and proxies handed to `owned`. Most tests sign
 * players in, queue them, and let Netplay.Run advance them until a condition holds or the seconds
 * run out; a callback passed to Run injects the fault in mid-match. A player left out of the list
 * given to Run stands still unless the test updates it by hand. Other tests drive the menu screens
 * through SceneDriver, and one speaks the WebSocket protocol directly.
 */
using Glimmerfall.Online.Versus;
using Glimmerfall.Protocol;
using Glimmerfall.Protocol.Versus;
using Glimmerfall.Service;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Tests.Online.Versus;

/// <summary>
/// Two headless players meet in the real service on a loopback port and play online matches, through a fault
/// proxy of our own where the case asks for one. Whatever the network did, both machines end with the same result
/// and the same replay.
/// </summary>
public sealed class OnlineVersusTests : IDisposable
{
    /// <summary>Short waits, so that the faults' cases end within seconds.</summary>
    public static readonly string[] QuickSettings =
    {
        "Glimmerfall:Versus:GraceSeconds=4", "Glimmerfall:Versus:PongTimeoutSeconds=3", "Glimmerfall:Versus:StartDelayMilliseconds=600",
        "Glimmerfall:Versus:StallSeconds=8", "Glimmerfall:Versus:ReportWaitSeconds=5",
    };

    /// <summary>
    /// Started once per test, with the short waits above. The ladder check counts on this: it
    /// expects exactly the two players that its own test signed in.
    /// </summary>
    readonly ServiceProcess service = ServiceProcess.Start(null, null, null, QuickSettings);
    /// <summary>
    /// Players and proxies to release at the end of the test, in the order they were made.
    /// </summary>
    readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        // Clients and proxies go first, while the service they are connected to is still running.
        foreach (var d in owned) d.Dispose();
        service.Dispose();
    }

    /// <summary>
    /// Signs a player in and blocks until the service has answered, so that synchronous tests can
    /// use it too. A null `bot` gives a player whose board nobody plays, which therefore tops out
    /// in time.
    /// </summary>
    HeadlessPlayer Player(string name, BotDifficult? bot)
    {
        var p = HeadlessPlayer.SignIn(service.Address, name, bot).GetAwaiter().GetResult();
        owned.Add(p);
        return p;
    }

    /// <summary>
    /// Stands between one player and the service; a player goes through it only when queued with
    /// the proxy's address. Delay and jitter are in milliseconds, bandwidth in bytes per second.
    /// </summary>
    FaultProxy Proxy(int delay = 0, int jitter = 0, int bandwidth = 0)
    {
        var proxy = new FaultProxy(service.Address, delay, jitter, bandwidth);
        owned.Add(proxy);
        return proxy;
    }

    /// <summary>
    /// Both matches must be over before this is called. It compares what the service told each
    /// client (End) and what each client's own referee read from the boards (Verdict).
    /// </summary>
    static void AssertSameEnd(HeadlessPlayer a, HeadlessPlayer b)
    {
        Assert.Equal(MatchPhase.Ended, a.Match!.Phase);
        Assert.Equal(MatchPhase.Ended, b.Match!.Phase);
        // The comparer is needed for the ratings, which have to match element by element. It also
        // treats two nulls as different, so a pair of missing ends cannot pass.
        Assert.Equal(a.Match.End, b.Match.End, EndComparer.Instance);
        Assert.Equal(a.Match.Verdict, b.Match.Verdict);
    }

    /// <summary>
    /// Goes from the coarse to the exact: title, frame count of each side, the frames themselves,
    /// then the whole encoded file. The earlier checks show which part differs when the last one
    /// would only say that the bytes do.
    /// </summary>
    static void AssertSameReplay(HeadlessPlayer a, HeadlessPlayer b)
    {
        var ra = a.Match!.Replay()!;
        var rb = b.Match!.Replay()!;
        Assert.Equal(ra.Title, rb.Title);
        for (int side = 0; side < 2; side++)
        {
            Assert.Equal(ra.Inputs[side].Count, rb.Inputs[side].Count);
            Assert.Equal(InputFrames.ToBytes(ra.Inputs[side].ToArray()), InputFrames.ToBytes(rb.Inputs[side].ToArray()));
        }

        // The files both machines keep are the same, byte for byte.
        Assert.Equal(MatchReplayFile.Encode(ra), MatchReplayFile.Encode(rb));
    }

    /// <summary>
    /// Follows one replay from a played match through the store and the menus to the online screen,
    /// which plays it again. The god bot against an idle board makes the winner known beforehand,
    /// and the caption check relies on that.
    /// </summary>
    [Fact]
    public void A_match_is_kept_under_replays_and_plays_again_to_the_same_end_on_the_online_screen()
    {
        var player = Player("Keeper", BotDifficult.god);
        var idle = Player("Idler", null);
        player.Queue(service.Address, difficulty: 0);
        idle.Queue(service.Address, difficulty: 0);
        Assert.True(Netplay.Run(new[] { player, idle }, () => player.Over && idle.Over, 120));
        var replay = player.Match!.Replay()!;
        var verdict = replay.Verdict!;

        using var d = new Scenarios.SceneDriver();
        // The store gets the same encoding that AssertSameReplay compares, filed under the match's
        // own start time rather than the present.
        d.Scene.Screens.Replays.Store.SaveFileInBackground(MatchReplayFile.Encode(replay), replay.Match.Start.UtcDateTime, "online");
        Glimmerfall.Scene.MenuScreens.LeaveFor("Home");
        Assert.True(d.Until(() => d.Shown("Home"), 5f));
        d.Seconds(1f);
        d.Click(d.Scene.Screens.Records.HomeButton);
        Assert.True(d.Until(() => d.Shown(Glimmerfall.Scene.RecordsScreen.ScreenName), 3f));
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.ReplayList.OpenButton);
        Assert.True(d.Until(() => d.Shown(Glimmerfall.Scene.ReplayListScreen.ScreenName), 3f));
        d.Seconds(0.5f);
        var list = d.Scene.Screens.ReplayList;
        Assert.Single(list.Entries);
        Assert.StartsWith("Online · Keeper beat Idler", list.Entries[0].Caption);

        d.Click(list.Lines[0]);
        var online = d.Scene.Screens.OnlineVersus.Controller;
        Assert.True(d.Until(() => d.Shown(OnlineVersusController.ScreenName), 3f));
        // The online screen serves both live matches and replays; a non-null Watching tells that
        // it was opened for a replay.
        Assert.NotNull(online.Watching);
        Assert.True(d.Until(() => online.Watching!.Ended, 60f));
        // Rebuilt from the seed and their frames, both boards stand at the deciding frame as they did in the match.
        var rebuilt = new MatchReferee(replay.Match.Target, online.Watching!.Board(0).States, online.Watching.Board(1).States).Advance();
        Assert.Equal(verdict, rebuilt);
        d.Seconds(0.5f);
        Assert.True(online.resultPanel!.ActiveInHierarchy);
        // After a replay the menu button leads back to the list it was opened from, and the
        // controller must let go of the boards it was showing.
        d.Click(online.menuButton!);
        Assert.True(d.Until(() => d.Shown(Glimmerfall.Scene.ReplayListScreen.ScreenName), 3f));
        Assert.Null(online.Watching);
    }

    [Fact]
    public async Task A_match_through_delay_jitter_a_slow_line_and_a_cut_ends_the_same_on_both_machines()
    {
        var strong = Player("Strong", BotDifficult.god);
        var weak = Player("Weak", BotDifficult.easy);
        // 80 ms ± 40 ms each way, 4 kB/s, for one player; the other goes straight to the service.
        var proxy = Proxy(delay: 80, jitter: 40, bandwidth: 4000);
        // Only this player's traffic passes through the proxy, so CutAll below leaves the weak
        // player's connection alone.
        strong.Queue(proxy.Address, difficulty: 0);
        weak.Queue(service.Address, difficulty: 0);
        var players = new[] { strong, weak };
        bool cut = false;
        // The callback runs again and again during the match. Own has no frame to compare until
        // the board exists, so the pattern also covers the time before pairing, and `cut` keeps
        // the reset to a single one.
        Assert.True(Netplay.Run(players, () => strong.Over && weak.Over, 120, () =>
        {
            // Once, in the middle of play: the strong player's connection is reset and comes back.
            if (!cut && strong.Match!.Own is { Frame: > 240 })
            {
                cut = true;
                proxy.CutAll();
            }
        }), $"the match did not end: {strong.Match!.Phase} / {weak.Match!.Phase}");

        // A match that ended before frame 241 would never have been cut, and the checks on
        // reconnecting would mean nothing.
        Assert.True(cut);
        AssertSameEnd(strong, weak);
        Assert.Equal(MatchEnd.Decided, strong.Match!.End!.How);
        Assert.True(strong.Match.Reconnects >= 1);
        // The god bot outscores the easy one.
        var winner = strong.Match.Info!.Side == 0 ? MatchResult.Side0 : MatchResult.Side1;
        // Sides are given out at pairing, so the expected winner is worked out from the strong
        // player's side: on side 1 the result must be Side1.
        Assert.Equal(winner, strong.Match.End.Result);
        AssertSameReplay(strong, weak);
        // Ratings moved, by equal and opposite amounts, and the ladder shows them.
        var end = strong.Match.End;
        Assert.Equal(end.RatingsBefore[0] + end.RatingsBefore[1], end.RatingsAfter[0] + end.RatingsAfter[1]);
        // The equal sums above would hold for ratings that never moved; this shows that they did,
        // and in the winner's favour.
        Assert.True(end.RatingsAfter[strong.Match.Info.Side] > end.RatingsBefore[strong.Match.Info.Side]);
        var ladder = await new Glimmerfall.Online.Games.HttpGamesBackend(service.Address).GetLeaderboard(LeaderboardIds.Versus, 10, null);
        Assert.Equal(GamesStatus.Ok, ladder.Status);
        // The ladder lists the best first, and its score is the rating after the match.
        Assert.Equal(new[] { "Strong", "Weak" }, ladder.Entries.Select(e => e.Name));
        Assert.Equal(end.RatingsAfter[strong.Match.Info.Side], ladder.Entries[0].Score);
    }

    /// <summary>
    /// Checks the top-out rule on a real match. The expected result is derived from the boards at
    /// the deciding frame, because the bot may or may not survive the idle board by a full second.
    /// </summary>
    [Fact]
    public void A_board_that_tops_out_decides_the_match_at_the_same_frame_on_both_machines()
    {
        // Nobody can lead by 250 here before the idle board tops out; the bot's board may outlast it, or not.
        var player = Player("Player", BotDifficult.normal);
        var idle = Player("Idle", null);
        player.Queue(service.Address, difficulty: 4);
        idle.Queue(service.Address, difficulty: 4);
        Assert.True(Netplay.Run(new[] { player, idle }, () => player.Over && idle.Over, 120));
        AssertSameEnd(player, idle);
        var verdict = player.Match!.Verdict!;
        int idleSide = idle.Match!.Info!.Side;
        // States holds one entry per frame, so the verdict's frame is an index into both lists.
        // Both boards are read on the idle player's machine, where the opponent's board was
        // rebuilt from the frames received.
        var states = new[] { idle.Match.Board(0)!.States[verdict.Frame], idle.Match.Board(1)!.States[verdict.Frame] };
        Assert.True(states[idleSide].GameOver);
        // If the other board is over at that frame too, it is a draw; otherwise the side that is
        // not idle wins. With the idle board on side 0 and topping out at frame 30, the verdict
        // falls at 30 + WinnerFrames for Side1, or earlier as a draw if side 1 tops out before
        // then.
        Assert.Equal(states[1 - idleSide].GameOver ? MatchResult.Draw : idleSide == 0 ? MatchResult.Side1 : MatchResult.Side0, verdict.Result);
        AssertSameReplay(player, idle);
    }

    /// <summary>
    /// Covers the forfeit: a connection that is lost for good costs the match once the grace time
    /// is over, which QuickSettings cuts to 4 seconds.
    /// </summary>
    [Fact]
    public void A_player_who_leaves_and_does_not_come_back_loses_after_the_wait()
    {
        var stays = Player("Stays", BotDifficult.normal);
        var leaves = Player("Leaves", BotDifficult.normal);
        stays.Queue(service.Address, difficulty: 1);
        leaves.Queue(service.Address, difficulty: 1);
        bool left = false, sawAway = false;
        // Only the staying player is in the list. The other is updated by hand in the callback, so
        // that its updates can stop for good once its match is disposed.
        Assert.True(Netplay.Run(new[] { stays }, () => stays.Over, 60, () =>
        {
            if (!left)
            {
                leaves.Update(0.004f);
                if (leaves.Match!.Own is { Frame: > 120 })
                {
                    left = true;
                    // Disposing drops the connection without a word of quitting, which is why the
                    // end below is Forfeit and not Quit.
                    leaves.Match.Dispose();
                }
            }

            // Being away is a passing state, so it is gathered on each pass instead of being read
            // once after the end.
            sawAway |= stays.Match!.OpponentAway;
        }));
        Assert.True(sawAway);
        var end = stays.Match!.End!;
        Assert.Equal(MatchEnd.Forfeit, end.How);
        Assert.Equal(stays.Match.Info!.Side == 0 ? MatchResult.Side0 : MatchResult.Side1, end.Result);
    }

    /// <summary>
    /// Keeps apart two states of an opponent: stalled, where the connection is up but no frames
    /// come, and away, where the connection is gone.
    /// </summary>
    [Fact]
    public void A_stalled_opponents_board_stops_where_their_frames_stop_marked_waiting_and_goes_on_when_they_come()
    {
        var watcher = Player("Watcher", BotDifficult.easy);
        var staller = Player("Staller", BotDifficult.easy);
        watcher.Queue(service.Address, 1);
        staller.Queue(service.Address, 1);
        var both = new[] { watcher, staller };
        // Waits for the opponent's board as the watcher sees it, so frames have already crossed
        // the network before the stall begins.
        Assert.True(Netplay.Run(both, () => watcher.Match!.Opponent is { Frame: > 120 }, 30));
        // The staller's frame loop stands still for two seconds (less than the service waits for a ping's answer).
        int stoppedAt = 0;
        Assert.True(Netplay.Run(new[] { watcher }, () => watcher.Match!.OpponentStalled, 10, () => stoppedAt = watcher.Match!.Opponent!.Frame));
        // The condition is never true, so Run lasts the full 1.5 seconds and its result has no
        // meaning here.
        Netplay.Run(new[] { watcher }, () => false, 1.5);
        Assert.True(watcher.Match!.OpponentStalled);
        // The frame noted when the stall showed is still the current one 1.5 seconds later: the
        // watcher's copy does not run on without input.
        Assert.Equal(stoppedAt, watcher.Match.Opponent!.Frame);
        Assert.False(watcher.Match.OpponentAway);
        // Back: its frames come and the board goes on; the match is still on.
        Assert.True(Netplay.Run(both, () => !watcher.Match.OpponentStalled && watcher.Match.Opponent.Frame > stoppedAt + 60, 20));
        // The stall left no mark on the match: it is still being played, neither forfeited nor
        // decided.
        Assert.Equal(MatchPhase.Playing, watcher.Match.Phase);
    }

    /// <summary>
    /// Quitting is announced by the client, so unlike a lost connection it ends the match without
    /// the grace time.
    /// </summary>
    [Fact]
    public void Quitting_mid_match_counts_as_a_loss_on_both_machines()
    {
        var quitter = Player("Quitter", BotDifficult.easy);
        var stays = Player("Stayer", BotDifficult.easy);
        quitter.Queue(service.Address, 1);
        stays.Queue(service.Address, 1);
        var both = new[] { quitter, stays };
        Assert.True(Netplay.Run(both, () => quitter.Match!.Own is { Frame: > 90 }, 30));
        quitter.Match!.Quit();
        // Both players keep running, since the end has to travel to the service and back to each
        // of them.
        Assert.True(Netplay.Run(both, () => quitter.Over && stays.Over, 30));
        AssertSameEnd(quitter, stays);
        var end = stays.Match!.End!;
        Assert.Equal(MatchEnd.Quit, end.How);
        // A side number doubles as the index into the rating arrays, so the stayer's side picks
        // both the expected result and the rating that must rise.
        int winner = stays.Match.Info!.Side;
        Assert.Equal(winner == 0 ? MatchResult.Side0 : MatchResult.Side1, end.Result);
        Assert.True(end.RatingsAfter[winner] > end.RatingsBefore[winner]);
    }

    /// <summary>
    /// One side is a normal headless player, the other a hand-written client made of two tasks:
    /// `reading` handles what the service sends, `astray` sends frames and one false digest. They
    /// share `side`, `started` and `ended`, and an Ended message stops both.
    /// </summary>
    [Fact]
    public async Task A_board_that_comes_out_otherwise_on_the_other_machine_ends_the_match_out_of_step_for_no_one()
    {
        var honest = Player("Honest", BotDifficult.easy);
        honest.Queue(service.Address, 1);
        // The other machine, spoken to byte by byte: it plays empty frames and, after a second, tells a digest of
        // its board that no board with those frames has.
        var reply = await new Glimmerfall.Online.Games.HttpGamesBackend(service.Address).SignIn("Astray");
        using var socket = new System.Net.WebSockets.ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + reply.Credentials!.Token);
        await socket.ConnectAsync(VersusChannel.Address(service.Address), CancellationToken.None);
        // The fields must be written in this order. The float travels as its raw bits, so 1f goes
        // out as 0x3F800000.
        await Send(socket, new VersusWriter(VersusKind.Queue).U8(1).U32(BitConverter.SingleToUInt32Bits(1f)).U32(GameVersion.Rules).ToArray());
        int side = -1;
        byte[]? ended = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Starts at the largest value so that no frame is due before Paired has set the real time,
        // not even in the moment when `side` is already known and `started` is not.
        var started = TimeSpan.MaxValue;
        var gate = new SemaphoreSlim(1);
        // A ClientWebSocket allows only one send at a time, and both tasks send: pongs from one,
        // frames from the other. The gate lets them take turns, and the finally frees it even when
        // a send fails.
        async Task Say(byte[] m)
        {
            await gate.WaitAsync();
            try
            {
                await Send(socket, m);
            }
            finally
            {
                gate.Release();
            }
        }

        var reading = Task.Run(async () =>
        {
            var buffer = new byte[VersusLimits.MaxMessageBytes];
            while (ended == null && socket.State == System.Net.WebSockets.WebSocketState.Open)
            {
                var r = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == System.Net.WebSockets.WebSocketMessageType.Close) return;
                // Copied out because the next receive writes over the same buffer, while `ended`
                // is still read after the loop.
                var m = buffer.AsSpan(0, r.Count).ToArray();
                if (m[0] == (byte)VersusKind.Paired)
                {
                    // The side sits after 1 + 8 + 4 + 1 + 4 = 18 bytes, the first being the
                    // message kind. The four bytes after it give the milliseconds until the start,
                    // counted from the arrival of this message.
                    side = m[1 + 8 + 4 + 1 + 4];
                    started = clock.Elapsed + TimeSpan.FromMilliseconds(BitConverter.ToUInt32(m, 1 + 8 + 4 + 1 + 4 + 1));
                }

                // The pong carries the ping's payload back unchanged. Without an answer the
                // service would give the connection up after its 3 second timeout, and the match
                // would end for another reason.
                if (m[0] == (byte)VersusKind.Ping) await Say(new VersusWriter(VersusKind.Pong).Raw(m.AsSpan(1)).ToArray());
                if (m[0] == (byte)VersusKind.Ended) ended = m;
            }
        });
        var astray = Task.Run(async () =>
        {
            uint frame = 0;
            // The time limit lets the task finish, and the test fail, if no Ended message ever
            // comes.
            while (ended == null && clock.Elapsed.TotalSeconds < 60)
            {
                await Task.Delay(16);
                if (side < 0 || clock.Elapsed < started) continue;
                // Sends every frame that is due by the clock, as Task.Delay may oversleep. Half a
                // second after the start FrameRate / 2 frames are due, however few times the outer
                // loop has run.
                while (frame < (clock.Elapsed - started).TotalSeconds * VersusLimits.FrameRate)
                {
                    await Say(new VersusWriter(VersusKind.Inputs).U8(side).U32(frame).Raw(new byte[] { 0x81 }).ToArray());
                    frame++;
                    // `frame` has just been raised, so it is now the number of frames sent, and it
                    // equals DigestEvery only once: a single digest goes out.
                    if (frame == VersusLimits.DigestEvery) await Say(new VersusWriter(VersusKind.Digest).U32(frame).U64(12345).ToArray());
                }
            }
        });
        Assert.True(Netplay.Run(new[] { honest }, () => honest.Over && ended != null, 60));
        // Awaiting both tasks brings any exception in them into the test.
        await astray;
        await reading;
        Assert.True(honest.Match!.OutOfStep);
        var end = honest.Match.End!;
        Assert.Equal(MatchEnd.OutOfStep, end.How);
        // An end for no one leaves the ratings as they were, unlike a quit or a forfeit.
        Assert.False(end.Counted);
        Assert.Equal(end.RatingsBefore, end.RatingsAfter);
        // In the raw message the byte after the kind is the way the match ended, so the other
        // machine was told the same.
        Assert.Equal((byte)MatchEnd.OutOfStep, ended![1]);
        Assert.Contains(honest.Host.Log.Lines, l => l.Message.Contains("out of step", StringComparison.Ordinal));
        // Its replay is kept all the same, for the report.
        Assert.NotNull(honest.Match.Replay());
    }

    /// <summary>
    /// The `true` marks the end of the message, so each array arrives as one whole message.
    /// </summary>
    static Task Send(System.Net.WebSockets.ClientWebSocket socket, byte[] message) =>
        socket.SendAsync(message, System.Net.WebSockets.WebSocketMessageType.Binary, true, CancellationToken.None);

    [Fact]
    public void Online_on_the_set_up_signs_the_player_in_then_waits_with_its_clock_and_cancel_goes_back()
    {
        // The address has to be in the store before the scene is built with it; the last but one
        // test shows what Online does when it is missing.
        var preferences = new Glimmerfall.Engine.Storage.MemoryPreferenceStore();
        preferences.SetString(Glimmerfall.Scene.OnlineScreens.ServiceAddressKey, service.Address.AbsoluteUri);
        using var d = new Scenarios.SceneDriver(preferences: preferences);
        var online = d.Scene.Screens.OnlineVersus;
        Assert.True(d.Until(() => d.Shown("Home"), 10f));
        d.Seconds(1f);
        d.Click(d.Scene.Versus.HomeButton);
        Assert.True(d.Until(() => d.Shown(Glimmerfall.Scene.VersusScreens.SetupScreen), 3f));
        d.Seconds(0.5f);
        d.Click(online.OnlineButton);
        // Not signed in yet: the sign-in screen first, then the wait.
        Assert.True(d.Until(() => d.Shown(Glimmerfall.Scene.SignInScreen.ScreenName), 3f));
        d.Seconds(0.5f);
        d.Host.TypeText("Ann");
        d.Step();
        d.Click(d.Scene.Screens.Manager.Node.Find(Glimmerfall.Scene.SignInScreen.ScreenName + "/Sign In Button")!.GetComponent<Glimmerfall.Engine.Ui.Button>()!);
        Assert.True(Until(d, () => online.Controller.Match is { Phase: MatchPhase.Waiting } && d.Shown(OnlineVersusController.ScreenName)));
        // Info comes only with a pairing, so while the player waits the name is taken from the
        // signed-in connection.
        Assert.Equal("Ann", online.Controller.Match!.Info?.OwnName ?? Glimmerfall.Online.Games.GamesConnection.Current!.Player!.Name);
        Until(d, () => online.Controller.waitClock!.Text == "0:02");
        Assert.Equal("Waiting for an opponent", online.Controller.waitText!.Text);
        Assert.StartsWith("Online versus · Normal", online.Controller.waitTitle!.Text);

        var at = online.CancelButton.Node.GetComponent<Glimmerfall.Engine.Ui.RectTransform>()!.ScreenRect.center;
        // Casts a ray at the button's centre to prove that nothing lies over it; the failure
        // message names whatever was hit instead.
        var hit = Glimmerfall.Engine.Ui.UiRaycaster.Raycast(d.World, at);
        Assert.True(hit?.Node == online.CancelButton.Node, $"under Cancel at {at}: {hit?.Node.Name} of {hit?.Node.Parent?.Name}/{hit?.Node.Parent?.Parent?.Name}");
        d.Click(online.CancelButton);
        Assert.True(d.Until(() => online.Controller.Match == null && d.Shown(Glimmerfall.Scene.VersusScreens.SetupScreen)
                                                               && !d.Shown(OnlineVersusController.ScreenName), 3f));
    }

    /// <summary>
    /// The driver gets no preferences here, so there is no service address. Online must answer with
    /// a message naming the missing setting, stay on the set-up screen and start no match.
    /// </summary>
    [Fact]
    public void Without_a_service_Online_says_what_it_needs_and_nothing_else_changes()
    {
        using var d = new Scenarios.SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home"), 10f));
        d.Seconds(1f);
        d.Click(d.Scene.Versus.HomeButton);
        Assert.True(d.Until(() => d.Shown(Glimmerfall.Scene.VersusScreens.SetupScreen), 3f));
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.OnlineVersus.OnlineButton);
        d.Seconds(0.5f);
        Assert.Contains("service.address", d.Scene.Screens.Message.textField!.Text);
        Assert.True(d.Shown(Glimmerfall.Scene.VersusScreens.SetupScreen));
        Assert.Null(d.Scene.Screens.OnlineVersus.Controller.Match);
    }

    /// <summary>Steps the scene in real time too, since the calls go over the network.</summary>
    static bool Until(Scenarios.SceneDriver d, Func<bool> condition, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            d.Step();
            // Gives the network calls real time to finish between scene steps, which would
            // otherwise run through in an instant.
            Thread.Sleep(2);
        }

        // One last look, since the final step may have made the condition true just as the time
        // ran out.
        return condition();
    }

    /// <summary>
    /// The player is built with a made-up token and never signs in. The match must fail by itself,
    /// with SignInRefused telling a refusal from other failures.
    /// </summary>
    [Fact]
    public void A_forged_token_is_refused_before_the_channel_opens()
    {
        var forged = HeadlessPlayer.Forged("Nobody");
        owned.Add(forged);
        forged.Queue(service.Address, 1);
        Assert.True(Netplay.Run(new[] { forged }, () => forged.Over, 30));
        Assert.Equal(MatchPhase.Failed, forged.Match!.Phase);
        Assert.True(forged.Match.SignInRefused);
    }

    /// <summary>
    /// Compares two ends by value, the rating arrays by their elements. A null on either side
    /// counts as unequal, even against another null.
    /// </summary>
    sealed class EndComparer : IEqualityComparer<MatchEndInfo?>
    {
        public static readonly EndComparer Instance = new();

        public bool Equals(MatchEndInfo? x, MatchEndInfo? y) =>
            x != null && y != null && x.How == y.How && x.Result == y.Result && x.Frames == y.Frames &&
            x.RatingsBefore.SequenceEqual(y.RatingsBefore) && x.RatingsAfter.SequenceEqual(y.RatingsAfter);

        /// <summary>
        /// A constant is a valid hash, as equal ends then surely share it; the assertion only needs
        /// Equals.
        /// </summary>
        public int GetHashCode(MatchEndInfo? obj) => 0;
    }
}
