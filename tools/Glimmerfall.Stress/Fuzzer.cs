/*
 * Feeds damaged copies of valid files to the game's readers for a set time and stops at the first
 * fault. Run shares the time among the targets, and RunOne repeatedly picks a seed file, damages
 * it and hands it to the check for its target. A check returns a pair: a fault text, or null when
 * the case passed, and whether the input was refused, which is only counted. The file checks work
 * in one temporary folder that Run creates and deletes, so cases must run one after another.
 */
using System.Diagnostics;
using System.Text;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Records;
using Glimmerfall.Testing;

namespace Glimmerfall.Stress;

/// <summary>
/// Damaged copies of what the game reads: the preferences file, the stored profile, WAV sounds and PNG pictures,
/// and (through <see cref="ReaderFuzz"/>) replays, the adverts' catalogue, the news, the kept sign-in, this
/// machine's leaderboards and the key bindings.
/// A preferences file must open (or be set aside) without an exception, and the store must save and read back
/// afterwards; a profile must load to values that save and load again unchanged; a sound or a picture must load
/// with sane numbers or be refused with a <see cref="ResourceException"/> naming the file. Anything else, or a
/// load that takes longer than a second, is a fault. The service's request bodies are <see cref="ServiceFuzzer"/>'s.
/// </summary>
internal sealed class Fuzzer
{
    /// <summary>
    /// The order here is the order in which "all" runs. Names that come from ReaderFuzz fall
    /// through to the default branches below, while "service" never reaches RunOne.
    /// </summary>
    static readonly string[] Targets = new[] { "prefs", "profile", "wav", "png" }.Concat(ReaderFuzz.Targets).Append("service").ToArray();

    readonly int seed;
    readonly Trail trail = new(4);

    public Fuzzer(int seed) => this.seed = seed;

    /// <summary>
    /// Returns the first status that is not zero, so later targets are skipped after a fault. With
    /// "all" each target gets an equal share: 60 seconds over 10 targets would be 6 each. An
    /// unknown name throws before the folder is created.
    /// </summary>
    public int Run(string target, double seconds)
    {
        var targets = target == "all" ? Targets : Targets.Contains(target) ? new[] { target } : throw new ArgumentException($"No fuzzer for \"{target}\".");
        var folder = Directory.CreateTempSubdirectory("glimmerfall-fuzz-").FullName;
        try
        {
            foreach (var t in targets)
            {
                int status = t == "service" ? new ServiceFuzzer(seed).Run(seconds / targets.Length) : RunOne(t, folder, seconds / targets.Length);
                if (status != 0) return status;
            }

            return 0;
        }
        finally
        {
            // Runs on an early return or an exception too. A failing input outlives this because
            // RunOne keeps its copy outside the folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    int RunOne(string target, string folder, double seconds)
    {
        // Starts afresh from the seed for each target, so the draws do not depend on which targets
        // ran before. The clock decides only how many cases are reached.
        var rnd = new Random(seed);
        var mutator = new Mutator(rnd);
        var seeds = Seeds(target, folder);
        var clock = Stopwatch.StartNew();
        int cases = 0, refused = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var original = seeds[rnd.Next(seeds.Length)];
            var damaged = mutator.Mutate(original, text: target is "prefs" or "profile" || ReaderFuzz.IsText(target));
            // The "or"s belong to the pattern, so the one-in-three draw applies to all three
            // names, and other targets use up no random number here. Decoding replaces bytes that
            // are not valid UTF-8, so these cases reach the reader as re-encoded text.
            if (target is "ads" or "news" or "token" && rnd.Next(3) == 0)
                damaged = Encoding.UTF8.GetBytes(Mutator.EscapeInString(Encoding.UTF8.GetString(damaged), rnd));
            // Started after the damage is done, so the one-second limit covers the check alone,
            // including any saving and reading back it does.
            var one = Stopwatch.StartNew();
            string? fault;
            bool wasRefused;
            // An exception that gets out of a check is a fault. Sound and Picture catch
            // ResourceException themselves, so an expected refusal does not end up here.
            try
            {
                (fault, wasRefused) = target switch
                {
                    "prefs" => Preferences(folder, damaged),
                    "profile" => Profile(damaged, rnd),
                    "wav" => Sound(folder, damaged),
                    "png" => Picture(folder, damaged),
                    _ => ReaderFuzz.Run(target, folder, damaged, rnd),
                };
            }
            catch (Exception e)
            {
                (fault, wasRefused) = ($"{e.GetType().Name}: {e.Message}", false);
            }

            cases++;
            if (wasRefused) refused++;
            // Looked at only when nothing else is wrong, so a more telling fault is not
            // overwritten by the time.
            if (fault == null && one.Elapsed.TotalSeconds > 1) fault = $"one case took {one.Elapsed.TotalSeconds:0.0} s";
            if (fault != null)
            {
                // The count has already been raised, so the first case is 1: the twelfth wav case
                // of seed 5 is kept as glimmerfall-fuzz-wav-5-12.bin.
                var kept = Path.Combine(Path.GetTempPath(), $"glimmerfall-fuzz-{target}-{seed}-{cases}.bin");
                File.WriteAllBytes(kept, damaged);
                trail.Note($"{target} case {cases} of seed {seed}, kept as {kept}");
                return trail.Fail($"{target}: {fault}");
            }
        }

        Console.WriteLine($"fuzz {target}: {cases:N0} damaged files from seed {seed}, {refused:N0} refused cleanly, the rest loaded, no fault ({clock.Elapsed.TotalSeconds:0} s)");
        return 0;
    }

    static byte[][] Seeds(string target, string folder)
    {
        switch (target)
        {
            case "prefs":
                {
                    // The store writes its own seed, which keeps the sample in the format it
                    // really uses. Reading the file straight back relies on the setters having
                    // written it to disk.
                    var path = Path.Combine(folder, "seed.json");
                    var store = new FilePreferenceStore(path, new MemoryLog());
                    store.SetFloat("sense.conf", 1.5f);
                    store.SetFloat("volume.bgm", 0.25f);
                    store.SetInt("mute.fx", 1);
                    store.SetString("profile.save", "{\"lastScore\":12,\"currLevel\":3,\"score\":[0,12,0,0,0,0],\"combo\":[0,2,0,0,0,0],\"time\":[0.0,31.5,0.0,0.0,0.0,0.0]}");
                    store.SetString("notifications", "2026-12-24 10:00");
                    var bytes = File.ReadAllBytes(path);
                    File.Delete(path);
                    return new[] { bytes };
                }

            case "profile":
                // The second profile holds the largest int and the largest and smallest positive
                // floats, so damage also starts from the edges of the number ranges.
                return new[]
                {
                    Encoding.UTF8.GetBytes("{\"lastScore\":12,\"currLevel\":3,\"score\":[0,12,0,0,0,0],\"combo\":[0,2,0,0,0,0],\"time\":[0.0,31.5,0.0,0.0,0.0,0.0]}"),
                    Encoding.UTF8.GetBytes("{\"lastScore\":2147483647,\"currLevel\":45,\"score\":[1,2,3,4,5,6],\"combo\":[9,9,9,9,9,9],\"time\":[3.4028235E+38,1.0E-45,0.0,0.0,0.0,0.0]}"),
                };
            case "wav":
                return new[] { TestFiles.Wav(400, 44100, 1), TestFiles.Wav(100, 8000, 2), Asset("sounds", "click.wav") };
            case "png":
                return new[] { TestFiles.Png(3, 5), TestFiles.Png(40, 1), Asset("ui", "white.png"), Asset("ui", "held.png") };
            default:
                return ReaderFuzz.Seeds(target, folder);
        }
    }

    static byte[] Asset(string folder, string name) => File.ReadAllBytes(Path.Combine(AssetLocator.Find(), folder, name));

    /// <summary>Opens the damaged file as the game's store; the store must then save and read back.</summary>
    static (string?, bool) Preferences(string folder, byte[] damaged)
    {
        var path = Path.Combine(folder, "preferences.json");
        // Clears what earlier cases left, and must come before the write. Subfolders are not
        // touched.
        foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
        File.WriteAllBytes(path, damaged);
        var store = new FilePreferenceStore(path, new MemoryLog());
        bool refused = store.SetAsidePath != null;
        store.SetInt("fuzz.check", 7);
        // A second store has to get the value from the file, not from the first one's memory. The
        // default of 0 makes a lost key fail the comparison with 7.
        var again = new FilePreferenceStore(path, new MemoryLog());
        if (again.GetInt("fuzz.check", 0) != 7) return ("the store did not read back what it saved after the damaged file", refused);
        if (again.SetAsidePath != null) return ("the store's own save was set aside as damaged", refused);
        return (null, refused);
    }

    /// <summary>Loads the damaged text as the stored profile; what loads must save and load again the same.</summary>
    static (string?, bool) Profile(byte[] damaged, Random rnd)
    {
        // Now and then as UTF-16 that is not whole: a lone surrogate put in, as a character or, more often, as
        // an escape inside a name or a string (valid JSON that is no text).
        string text = Encoding.UTF8.GetString(damaged);
        // Adding 0 to 0x7FF to 0xD800 spans the whole surrogate range, U+D800 to U+DFFF.
        if (rnd.Next(8) == 0 && text.Length > 0) text = text.Insert(rnd.Next(text.Length), ((char)(0xD800 + rnd.Next(0x800))).ToString());
        if (rnd.Next(3) == 0) text = Mutator.EscapeInString(text, rnd);
        using var host = new HeadlessHost();
        var log = new MemoryLog();
        ProfileManager.Log = log;
        host.Preferences.SetString(ProfileManager.SaveKey, text);
        var profile = ProfileManager.Instance;
        // Whatever the damaged text loaded as is the reference; only its surviving a save and a
        // load is checked, not its values.
        string first = Snapshot(profile);
        profile.Save();
        profile.Load();
        if (Snapshot(profile) != first) return ($"the profile did not come back as it was saved: {first} then {Snapshot(profile)}", false);
        // A profile has no refusal of its own, so a case with any line in the log counts as
        // refused.
        return (null, log.Lines.Count > 0);
    }

    /// <summary>
    /// Flattens the profile to text for comparison: score 12, combo 2 and time 31.5 give
    /// "12/2/31.5". The "R" format keeps floats exact, and as text NaN equals itself.
    /// </summary>
    static string Snapshot(ProfileManager p)
    {
        var sb = new StringBuilder().Append(p.LastScore).Append(' ').Append(p.CurrLevel);
        for (int i = 0; i < ProfileManager.Entries; i++)
        {
            var level = (Glimmerfall.Difficult)i;
            sb.Append(' ').Append(p.GetScore(level)).Append('/').Append(p.GetCombo(level)).Append('/').Append(p.GetTime(level).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }

    static (string?, bool) Sound(string folder, byte[] damaged)
    {
        var path = Write(folder, "sounds", "fuzz.wav", damaged);
        var resources = new Resources(folder);
        try
        {
            var clip = resources.LoadClip("sounds/fuzz.wav");
            var decoded = (SoundClip)resources.Decode(new AssetRequest("sounds/fuzz.wav", AssetKind.Sound));
            // Both ways of loading must give sane numbers. The finite test catches NaN, which
            // would pass the test for a negative length; a length of zero is accepted.
            foreach (var c in new[] { clip, decoded })
                if (!float.IsFinite(c.Length) || c.Length < 0 || c.SampleRate < Resources.MinSampleRate ||
                    c.SampleRate > Resources.MaxSampleRate || c.Channels <= 0)
                    return ($"a sound loaded with length {c.Length}, rate {c.SampleRate}, channels {c.Channels}", false);
            return (null, false);
        }
        catch (ResourceException e)
        {
            // The path must match the one Write returned exactly, as strings.
            return (e.FilePath == path ? null : $"refused without naming the file: {e.Message}", true);
        }
    }

    static (string?, bool) Picture(string folder, byte[] damaged)
    {
        var path = Write(folder, "ui", "fuzz.png", damaged);
        var resources = new Resources(folder);
        try
        {
            var texture = resources.LoadTexture("ui/fuzz.png");
            var decoded = (Texture)resources.Decode(new AssetRequest("ui/fuzz.png", AssetKind.Picture));
            // Four bytes per pixel, so 3 x 5 needs 60. The product is taken as a long because
            // large damaged dimensions could overflow an int and match by accident.
            if (texture.Width <= 0 || texture.Height <= 0 || decoded.Pixels is not { } pixels || pixels.Length != (long)decoded.Width * decoded.Height * 4)
                return ($"a picture loaded as {texture.Width} x {texture.Height} with {decoded.Pixels?.Length} bytes of pixels", false);
            return (null, false);
        }
        catch (ResourceException e)
        {
            return (e.FilePath == path ? null : $"refused without naming the file: {e.Message}", true);
        }
    }

    /// <summary>
    /// Replaces the previous case's file and returns the full path, which the callers compare with
    /// the one a refusal names.
    /// </summary>
    static string Write(string folder, string sub, string name, byte[] bytes)
    {
        Directory.CreateDirectory(Path.Combine(folder, sub));
        var path = Path.Combine(folder, sub, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
