/*
 * Builds well-formed seed files for six kinds of stored or received data, and runs damaged copies
 * of them through the game's own readers. Seeds supplies the starting bytes and Run passes one
 * damaged copy to the case for its target, which checks what the reader made of it. A returned
 * string is a fault, and an exception that a case does not catch escapes to the caller. Cases
 * write under fixed names in the given folder, so runs that go on at the same time need separate
 * folders. Replay seeds are inflated bodies rather than files, because the replay case packs and
 * hashes them again.
 */
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Online.Ads;
using Glimmerfall.Online.Games;
using Glimmerfall.Online.Sharing;
using Glimmerfall.Protocol;
using Glimmerfall.Records;
using Glimmerfall.Replay;
using Glimmerfall.Store;

namespace Glimmerfall.Stress;

/// <summary>
/// The readers of the files the game keeps or is sent beyond the preferences and the assets: replays, the house
/// adverts' catalogue, the news, the kept sign-in, this machine's leaderboards and the stored key bindings. Each
/// case returns a fault, or null, and whether the input was refused.
/// </summary>
internal static class ReaderFuzz
{
    /// <summary>
    /// A name added here needs its own arm in both Seeds and Run: each of them ends in a discard
    /// arm, so a name without one is handled as "keys".
    /// </summary>
    public static readonly string[] Targets = { "replay", "ads", "news", "token", "leaderboards", "keys" };

    /// <summary>Targets whose files are text, which the mutator also damages with odd JSON tokens and escapes.</summary>
    public static bool IsText(string target) => target is "ads" or "news" or "token" or "keys";

    /// <summary>
    /// The token and leaderboards seeds are made by the real stores, which write into the folder
    /// for a moment and leave nothing behind. The replay seeds are one tiny body and one of 400
    /// frames, so damage lands both near the opening fields and deep in the frame list.
    /// </summary>
    public static byte[][] Seeds(string target, string folder) => target switch
    {
        "replay" => new[] { ReplayBody(Recording(3)), ReplayBody(Recording(400)) },
        "ads" => new[] { File.ReadAllBytes(Path.Combine(AssetLocator.Find(), HouseAdOptions.DefaultCatalogue)) },
        "news" => new[]
        {
            Encoding.UTF8.GetBytes("{\"version\":\"" + GameVersion.Current + "\",\"news\":[{\"target\":1,\"text\":\"Forty-five puzzles\"}]}"),
            Encoding.UTF8.GetBytes("{\"version\":\"9.9.9\",\"news\":[]}"),
        },
        "token" => new[] { TokenFile(folder) },
        "leaderboards" => new[] { LeaderboardsFile(folder) },
        _ => new[]
        {
            Encoding.UTF8.GetBytes("Left=Key.J|Pad1.DpadLeft;Right=Key.L;Back=Key.Escape|Key.Back|Pad1.East;Enter=Key.Enter|Pad1.South"),
            Encoding.UTF8.GetBytes("Swap2=Key.Space|Pad2.South;Raise2=Key.LeftShift;Undo=Key.U|Key.Z"),
        },
    };

    /// <summary>
    /// Only the keys case draws from rnd, so repeating one of its faults takes the same random
    /// state as well as the same bytes.
    /// </summary>
    public static (string? Fault, bool Refused) Run(string target, string folder, byte[] damaged, Random rnd) => target switch
    {
        "replay" => Replay(folder, damaged),
        "ads" => Catalogue(folder, damaged),
        "news" => News(damaged),
        "token" => Token(folder, damaged),
        "leaderboards" => Leaderboards(folder, damaged),
        _ => Keys(damaged, rnd),
    };

    // A replay's body is damaged as it stands inside the file, then packed and sealed again, so that the damage
    // gets past the hash and reaches the reader (a damaged seal alone only ever meets the hash check).
    static (string?, bool) Replay(string folder, byte[] body)
    {
        var path = Path.Combine(folder, "fuzz" + ReplayStore.Extension);
        File.WriteAllBytes(path, Sealed(body));
        // The counter holds the total allocated on this thread and does not go down when garbage
        // is collected, so the difference covers short-lived buffers too. It is read after the
        // file is sealed, which keeps the cost of packing out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool refused = false;
        try
        {
            // The summary is read first and its refusal is only remembered, because the full load
            // below still has to run for the two readers to be compared.
            var (title, _) = ReplayStore.LoadSummary(path);
            if (title == null) return ("a summary without a title", false);
        }
        catch (ReplayException)
        {
            refused = true;
        }

        try
        {
            // The comparison runs one way. A replay whose summary was refused but which loads in
            // full is a fault, while one whose summary reads and whose full load is refused counts
            // as an ordinary refusal.
            var replay = ReplayStore.Load(path);
            if (refused) return ("the list refuses a replay that the viewer plays", false);
            if (replay.Frames.Count > ReplayRecorder.MaxFrames) return ($"a replay of {replay.Frames.Count} frames loaded", false);
        }
        catch (ReplayException)
        {
            refused = true;
        }

        // The limit of 256L << 20 is 268,435,456 bytes. The message shifts the total back by 20
        // bits, which gives whole MiB rounded down.
        long took = GC.GetAllocatedBytesForCurrentThread() - before;
        // The largest seed holds a few hundred frames: a damaged copy has no business with more than this.
        if (took > 256L << 20) return ($"reading a {body.Length}-byte body took {took >> 20} MiB", refused);
        return (null, refused);
    }

    static (string?, bool) Catalogue(string folder, byte[] damaged)
    {
        var path = Path.Combine(folder, "house-ads.json");
        File.WriteAllBytes(path, damaged);
        try
        {
            var catalogue = HouseAdCatalogue.Read(path);
            foreach (var advert in catalogue.Adverts)
            {
                if (advert.Title.Length == 0) return ("an advert without a title was taken", false);
                // The answer is dropped. The call is made for what it might throw on a picture
                // path taken from a damaged file.
                HouseAdCatalogue.IsInside(folder, advert.Picture);
            }

            if (catalogue.Adverts.Count > HouseAdCatalogue.MaxAdverts) return ($"{catalogue.Adverts.Count} adverts were taken", false);
            return (null, false);
        }
        catch (AdServiceException e)
        {
            // AdServiceException is the one accepted way to refuse, and its message must contain
            // the full path exactly. Any other exception leaves the method uncaught.
            return (e.Message.Contains(path, StringComparison.Ordinal) ? null : $"refused without naming the file: {e.Message}", true);
        }
    }

    static (string?, bool) News(byte[] damaged)
    {
        using var host = new HeadlessHost();
        NotificationManager news = null!;
        // The callback assigns news, so Load has to run it before returning; ParseData below would
        // otherwise be called on null.
        host.Load(w => news = w.CreateNode("News").AddComponent<NotificationManager>(n =>
        {
            n.storeUrl = "https://store.test/glimmerfall";
            n.targetUrls = new[] { "https://news.test/0", "https://news.test/1" };
        }));
        // As the web request hands it over: the body decoded as UTF-8, bad bytes replaced.
        bool shown = news.ParseData(Encoding.UTF8.GetString(damaged));
        // ParseData answers false for news it will not show, and that counts as a refusal. No
        // exception is caught here.
        if (shown && news.TargetURL.Length == 0) return ("news to show, but no address to open", false);
        return (null, !shown);
    }

    static (string?, bool) Token(string folder, byte[] damaged)
    {
        var path = Path.Combine(folder, "games-token.json");
        File.WriteAllBytes(path, damaged);
        var log = new MemoryLog();
        var store = new FileCredentialStore(path, log);
        // The store reports an unusable file by returning null, not by throwing, so null is what
        // counts as refused at the end.
        var kept = store.Load("https://games.test/");
        if (kept != null && (kept.Token.Length == 0 || kept.Name.Length == 0)) return ("a sign-in without a token or a name", false);
        // Whatever was there, signing in again replaces it.
        var fresh = new GamesCredentials(7, "Ada", "t0ken");
        // The save goes to the same path, over the damaged bytes, and the load after it must give
        // back this token and name.
        store.Save("https://games.test/", fresh);
        if (store.Load("https://games.test/") is not { } back || back.Token != fresh.Token || back.Name != fresh.Name)
            return ("the sign-in saved after a damaged file does not read back", kept == null);
        return (null, kept == null);
    }

    /// <summary>The damaged file as this machine's leaderboards: signing in, a score and a board must all work, whatever it held.</summary>
    static (string?, bool) Leaderboards(string folder, byte[] damaged)
    {
        var data = Path.Combine(folder, "boards");
        // The whole folder goes, not just the database, so that no side file left by an earlier
        // case is read together with this one's bytes.
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, "leaderboards.db"), damaged);
        var log = new MemoryLog();
        using var backend = LocalGamesBackend.InFolder(data, GPGSIds.All, log);
        var signIn = backend.SignIn("Fuzz").GetAwaiter().GetResult();
        // A local function, so the log is joined only when a fault is reported and holds
        // everything written up to that moment.
        string Lines() => string.Join(" | ", log.Lines.Select(l => l.Message));
        if (signIn.Status != GamesStatus.Ok || signIn.Credentials is not { } player) return ($"sign-in ended {signIn.Status}: {Lines()}", false);
        var score = backend.SubmitScore(player, GPGSIds.All[0], 42).GetAwaiter().GetResult();
        if (score.Status != GamesStatus.Ok) return ($"a score ended {score.Status}: {Lines()}", false);
        var page = backend.GetLeaderboard(GPGSIds.All[0], 10, player).GetAwaiter().GetResult();
        // A missing player entry fails as well: page.Player?.Score is then null, and null != 42 is
        // true.
        if (page.Status != GamesStatus.Ok || page.Player?.Score != 42) return ($"the board ended {page.Status} with {page.Player?.Score}: {Lines()}", false);
        // A refusal shows only in the log, since the backend carries on working. The test depends
        // on the words "cannot be used", so rewording that message would make refusals count as
        // accepted files.
        return (null, log.Lines.Any(l => l.Message.Contains("cannot be used", StringComparison.Ordinal)));
    }

    /// <summary>The damaged text as the stored bindings: the menus keep their keys, and a binding made then reads back.</summary>
    static (string?, bool) Keys(byte[] damaged, Random rnd)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(KeyBindings.PreferenceKey, Encoding.UTF8.GetString(damaged));
        var log = new MemoryLog();
        var bindings = new KeyBindings(store, log);
        foreach (var action in KeyBindings.MenuActions)
            if (!bindings.HasKeyboardKey(action))
                return ($"{action} has no keyboard key after reading \"{Encoding.UTF8.GetString(damaged)}\"", false);
        var (key, _) = KeyBindings.Rebindable[rnd.Next(KeyBindings.Rebindable.Count)];
        // Key.Enter and Key.Escape are among the choices, and the first seed already gives them to
        // Enter and Back, so a new binding can compete for a key in use.
        var controls = new[] { "Key.Q", "Key.Enter", "Key.Escape", "Key.KpEnter", "Pad1.South", "Pad2.East", "Key.F5" };
        bindings.Bind(key, controls[rnd.Next(controls.Length)]);
        // A second reader over the same store sees only what was saved. It has its own log, so its
        // messages do not affect the refused result, which is any line in the first log.
        var again = new KeyBindings(store, new MemoryLog());
        // SequenceEqual compares order as well as content, so controls that come back rearranged
        // are a fault.
        foreach (var (k, _) in KeyBindings.Rebindable)
            if (!again.ControlsOf(k).SequenceEqual(bindings.ControlsOf(k)))
                return ($"{k} read back as {string.Join("|", again.ControlsOf(k))}, bound as {string.Join("|", bindings.ControlsOf(k))}", false);
        foreach (var action in KeyBindings.MenuActions)
            if (!again.HasKeyboardKey(action))
                return ($"{action} lost its keyboard keys to a binding", false);
        return (null, log.Lines.Count > 0);
    }

    /// <summary>
    /// The frame count is also the random seed, so the same count gives the same frames on each
    /// run.
    /// </summary>
    static ReplayRecording Recording(int frames)
    {
        var rnd = new Random(frames);
        var list = new List<ReplayFrame>();
        for (int i = 0; i < frames; i++)
        {
            // Every seventh frame carries one touch and the others carry null, so a body holds
            // both forms. The phase goes through all four values: frames 0, 7, 14 and 21 give 0,
            // 3, 2 and 1.
            Touch[]? touches = i % 7 == 0
                ? new[] { new Touch(0, new Vector2(rnd.Next(540), rnd.Next(960)), new Vector2(1f, -2f), (TouchPhase)(i % 4), TouchSource.Finger) }
                : null;
            list.Add(new ReplayFrame(1f / 60f, 1f, 540, 960, new Vector2(i, i * 2), i % 5 == 0, (ulong)(i % 3), touches));
        }

        return new ReplayRecording
        {
            Recorded = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc),
            Title = "Endless · Normal · 1200",
            Setup = new ReplaySetup { Seed = 12345 },
            Frames = list,
            Outcome = "score 1200",
        };
    }

    // The file's layout: "GFRP", the format (2 bytes), the body's length (4), its SHA-256 (32), the deflated body.
    const int HeaderBytes = 4 + 2 + 4 + 32;

    /// <summary>
    /// The inverse of Sealed: it skips the 42 header bytes and inflates the rest, so the mutator
    /// works on plain fields, not on compressed data.
    /// </summary>
    static byte[] ReplayBody(ReplayRecording replay)
    {
        var file = ReplayFile.Encode(replay);
        using var inflate = new DeflateStream(new MemoryStream(file, HeaderBytes, file.Length - HeaderBytes), CompressionMode.Decompress);
        var body = new MemoryStream();
        inflate.CopyTo(body);
        return body.ToArray();
    }

    static byte[] Sealed(byte[] body)
    {
        var packed = new MemoryStream();
        // The deflater must be disposed before ToArray is called, because its last block is
        // written only then.
        using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(body);
        var bytes = packed.ToArray();
        var file = new byte[HeaderBytes + bytes.Length];
        "GFRP"u8.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(4, 2), (ushort)ReplayFile.FormatVersion);
        // The length and the hash both describe the deflated bytes, not the body that was passed
        // in. The header fields start at bytes 0, 4, 6 and 10, and the data at 42.
        BitConverter.TryWriteBytes(file.AsSpan(6, 4), bytes.Length);
        SHA256.HashData(bytes, file.AsSpan(10, 32));
        bytes.CopyTo(file.AsSpan(HeaderBytes));
        return file;
    }

    static byte[] TokenFile(string folder)
    {
        var path = Path.Combine(folder, "seed-token.json");
        // The name holds characters outside ASCII, so the seed can contain multi-byte text or
        // escapes for the mutator to break.
        new FileCredentialStore(path, new MemoryLog()).Save("https://games.test/", new GamesCredentials(12, "Zoë ✨", "abcdef0123456789"));
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    static byte[] LeaderboardsFile(string folder)
    {
        var data = Path.Combine(folder, "seed-boards");
        Directory.CreateDirectory(data);
        using (var backend = LocalGamesBackend.InFolder(data, GPGSIds.All, new MemoryLog()))
        {
            var player = backend.SignIn("Ada").GetAwaiter().GetResult().Credentials!;
            // Each board gets a score of its own: 100 for the first, 200 for the second and so on.
            for (int i = 0; i < GPGSIds.All.Count; i++) backend.SubmitScore(player, GPGSIds.All[i], 100 * (i + 1)).GetAwaiter().GetResult();
        }

        var path = Path.Combine(data, "leaderboards.db");
        // The write-ahead log is folded into the file, so that the seed holds every table.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path}"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Write-ahead mode is recorded in the database file itself. Switching to DELETE
            // removes that mark, so the copied bytes open on their own without a log file beside
            // them.
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode = DELETE";
            command.ExecuteNonQuery();
        }

        // Disposed connections stay open in the pool, and their file handles could block the read
        // or the deletion that follows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(path);
        Directory.Delete(data, recursive: true);
        return bytes;
    }
}
