/*
 * Checks the replay store against a real temporary folder: how many games it keeps, what it does
 * with damaged or missing files, and how it copes when writing fails. Games are built by hand with
 * a single frame and told apart by their score, which is read back from the outcome. Save writes
 * at once and returns the path or null, while SaveInBackground queues the work and reports the
 * path through a box. The failure tests provoke real file system errors and read the store's log
 * to see what was reported.
 */
using Glimmerfall.Engine.Core;
using Glimmerfall.Replay;
using Xunit;

namespace Glimmerfall.Tests.Replay;

/// <summary>
/// The test framework creates a new instance for each test, so no test sees another's folder or
/// log.
/// </summary>
public sealed class ReplayStoreTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("glimmerfall-replays-").FullName;
    readonly MemoryLog log = new();

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The minute sets the recording time and with it the file's name and place in the order:
    /// minute 2 gives a name starting with 20261223-100200. It has to stay below 60, or the date
    /// cannot be built.
    /// </summary>
    static ReplayRecording Game(int minute, int score) => new()
    {
        Recorded = new DateTime(2026, 12, 23, 10, minute, 0, DateTimeKind.Utc),
        Title = "Normal · " + score,
        Frames = { new ReplayFrame(1f / 60f, 1f, 540, 960, default, false, 0, null) },
        Outcome = "score=" + score,
    };

    [Fact]
    public void The_newest_twenty_are_kept_and_read_back()
    {
        var store = new ReplayStore(folder, log);
        // Scores run from 0 to 24. Keeping 20 of the 25 drops 0 to 4, so the newest file holds 24
        // and the oldest 5.
        for (int i = 0; i < 25; i++) Assert.NotNull(store.Save(Game(i, i)));
        var files = store.Files();
        Assert.Equal(ReplayStore.Kept, files.Count);
        Assert.Equal("score=24", ReplayStore.Load(files[0]).Outcome);
        Assert.Equal("score=5", ReplayStore.Load(files[^1]).Outcome);
        Assert.Equal("score=24", ReplayFile.Decode(store.Latest).Outcome);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void A_damaged_file_is_refused_and_the_others_still_play()
    {
        var store = new ReplayStore(folder, log);
        var first = store.Save(Game(1, 10))!;
        var second = store.Save(Game(2, 20))!;
        var bytes = File.ReadAllBytes(first);
        // Inverts the third byte from the end and leaves the length as it was.
        bytes[^3] ^= 0xFF;
        File.WriteAllBytes(first, bytes);
        var e = Assert.Throws<ReplayException>(() => ReplayStore.Load(first));
        Assert.Contains("damaged", e.Message);
        Assert.Equal("score=20", ReplayStore.Load(second).Outcome);
        // The damaged file is left where it was: the player may still want it, and it is pruned in its turn.
        Assert.True(File.Exists(first));
        // A missing file gives the same kind of exception as a damaged one, so a caller has one
        // type to catch.
        Assert.Throws<ReplayException>(() => ReplayStore.Load(Path.Combine(folder, "gone" + ReplayStore.Extension)));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_last_replay_in_memory()
    {
        var blocked = Path.Combine(folder, "blocked");
        // With a plain file of that name in the way, the folder cannot be created, whatever rights
        // the test runs with.
        File.WriteAllText(blocked, "a file where the folder should be");
        var store = new ReplayStore(blocked, log);
        Assert.Null(store.Save(Game(3, 30)));
        Assert.Equal("score=30", ReplayFile.Decode(store.Latest).Outcome);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be saved"));
        Assert.Empty(store.Files());
    }

    [Fact]
    public void A_full_disk_loses_no_kept_replay_and_is_logged_once_until_a_save_works_again()
    {
        var store = new ReplayStore(folder, log);
        var kept = store.Save(Game(1, 10))!;
        // The disk fills up: every write of the next games fails as a full disk's does.
        foreach (int minute in new[] { 2, 3, 5 })
            File.CreateSymbolicLink(Path.Combine(folder, $"20261223-10{minute:00}00-000-mode1.glreplay.tmp"), "/dev/full");

        Assert.Null(store.Save(Game(2, 20)));
        Assert.Null(store.Save(Game(3, 30)));
        Assert.Equal("score=30", ReplayFile.Decode(store.Latest).Outcome);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal(new[] { kept }, store.Files());
        Assert.Equal("score=10", ReplayStore.Load(kept).Outcome);

        // Room again: saved, and the next failure is news.
        Assert.NotNull(store.Save(Game(4, 40)));
        Assert.Null(store.Save(Game(5, 50)));
        // Minutes 2 and 3 share the first warning; the success at minute 4 resets it, and minute 5
        // brings the second. The files left are those of minutes 1 and 4.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Equal(2, store.Files().Count);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void Saves_on_the_worker_keep_their_order_and_a_game_saved_again_keeps_its_one_file()
    {
        var store = new ReplayStore(folder, log);
        // The worker puts the saved path into the box. Passing the same box again marks the same
        // game, whose earlier file is then replaced.
        var first = new System.Runtime.CompilerServices.StrongBox<string?>();
        var second = new System.Runtime.CompilerServices.StrongBox<string?>();
        // A game that ends, goes on (an undo from its result) and ends again, between two others, all asked at once.
        store.SaveInBackground(Game(1, 10), first);
        store.SaveInBackground(Game(2, 20), second);
        store.SaveInBackground(Game(2, 25), second);
        for (int i = 3; i < 12; i++) store.SaveInBackground(Game(i, i), new());

        // Whatever reads the store waits for what was asked before it.
        Assert.Equal("score=11", ReplayFile.Decode(store.Latest).Outcome);
        var files = store.Files();
        // The nine games from 3 to 11 and the two before them make 11; the third request, which
        // saved a game again, adds no file.
        Assert.Equal(11, files.Count);
        Assert.Equal(files[0], store.LatestPath);
        Assert.Contains(second.Value, files);
        Assert.Equal("score=25", ReplayStore.Load(second.Value!).Outcome);
        Assert.Contains(first.Value, files);
        Assert.Equal("score=10", ReplayStore.Load(first.Value!).Outcome);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);

        store.ForgetLatest();
        Assert.Null(store.Latest);
    }
}
