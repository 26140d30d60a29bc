/*
 * Exercises the preference stores, one held in memory and one backed by a JSON file, through typed
 * reads, reopening, damaged or odd files, and failed reads and writes. xUnit builds a new instance
 * of the class for each test case, so a case has its own temporary folder and its own log. Most
 * file tests write through one store and then open another on the same path, which shows what
 * reached the disk and not just what the first store remembers. The shared log then tells whether
 * the store stayed quiet or reported the trouble.
 */
using System.Runtime.InteropServices;
using System.Text;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Storage;
using Xunit;

namespace Glimmerfall.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("prefs-").FullName;
    readonly MemoryLog log = new();

    string FilePath => Path.Combine(dir, "preferences.json");

    /// <summary>
    /// Recursive, because tests leave set-aside files, subfolders and links behind. A link is
    /// removed as a link, so its target is not touched.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each call reads the file afresh, while all stores opened here write to the same log, so its
    /// lines add up over a test.
    /// </summary>
    FilePreferenceStore Open() => new(FilePath, log);

    [Fact]
    public void ReadsAreTypedAndFallBackToTheirDefault()
    {
        var store = new MemoryPreferenceStore();
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal(1.5f, store.GetFloat("missing", 1.5f));
        Assert.Equal("none", store.GetString("missing", "none"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal("", store.GetString("missing"));

        // The key now holds an int, and a read of another type gives the caller's default instead
        // of converting: GetFloat answers 0.25, not 1.
        store.SetInt("mute.bgm", 1);
        Assert.Equal(1, store.GetInt("mute.bgm", 5));
        Assert.Equal(0.25f, store.GetFloat("mute.bgm", 0.25f));
        Assert.Equal("d", store.GetString("mute.bgm", "d"));

        // A key holds one value of one type, so the float replaces the int and GetInt falls back
        // to 9.
        store.SetFloat("mute.bgm", 0.5f);
        Assert.Equal(9, store.GetInt("mute.bgm", 9));
        Assert.Equal(0.5f, store.GetFloat("mute.bgm"));
        Assert.True(store.HasKey("mute.bgm"));

        store.DeleteKey("mute.bgm");
        Assert.False(store.HasKey("mute.bgm"));
        Assert.Equal(2f, store.GetFloat("mute.bgm", 2f));
    }

    [Fact]
    public void ValuesSurviveANewStoreOnTheSameFile()
    {
        // The empty string must come back as itself and not as the default. The others need
        // escaping or multi-byte encoding, and the last is JSON inside a JSON string.
        var strings = new[] { "", "say \"hi\"", "back\\slash\nnew line", "Zoë ☃ 名前 🎮", "{\"lastScore\":12}" };
        // JSON has no number literal for NaN or infinity, so these need a form of their own in the
        // file. Assert.Equal takes NaN as equal to NaN, so the loop below can include it.
        var floats = new[] { 0.1f, 1f / 3f, -0f, 1e-20f, float.MaxValue, float.NaN, float.PositiveInfinity };
        var ints = new[] { 0, -1, int.MaxValue, int.MinValue };
        var first = Open();
        for (int i = 0; i < strings.Length; i++) first.SetString($"s{i}", strings[i]);
        for (int i = 0; i < floats.Length; i++) first.SetFloat($"f{i}", floats[i]);
        for (int i = 0; i < ints.Length; i++) first.SetInt($"i{i}", ints[i]);
        first.SetInt("gone", 3);
        first.DeleteKey("gone");

        // Nothing flushes or closes the first store, so each Set and DeleteKey must have reached
        // the file by the time it returned.
        var second = Open();
        // The defaults in these loops are not among the written values, so a lost key cannot pass
        // for a stored one.
        for (int i = 0; i < strings.Length; i++) Assert.Equal(strings[i], second.GetString($"s{i}", "default"));
        for (int i = 0; i < floats.Length; i++) Assert.Equal(floats[i], second.GetFloat($"f{i}", 42f));
        for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], second.GetInt($"i{i}", 42));
        Assert.Equal(0.1f, second.GetFloat("f0"));
        Assert.False(second.HasKey("gone"));
        Assert.Equal(-1f, second.GetFloat("i1", -1f));
        Assert.Empty(log.Lines);
        // Saving must leave neither a temporary file nor a set-aside copy beside the preferences.
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        // These 94 bytes are cut at 47 for the truncated case, inside the name "volume.bgm". The
        // ints section is still whole there with mute.fx at 1, yet the test expects 0, so a partly
        // loaded file counts as a failure.
        var valid = Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"mute.fx\":1},\"floats\":{\"volume.bgm\":0.5},\"strings\":{\"profile.save\":\"{}\"}}");
        // The first three cases are not complete JSON. The other four parse, but have the wrong
        // shape at the root, in a section or in a single value.
        return new()
        {
            { "garbage", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x80, 0x7B } },
            { "truncated", valid[..(valid.Length / 2)] },
            { "empty", Array.Empty<byte>() },
            { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
            { "int as text", Encoding.UTF8.GetBytes("{\"ints\":{\"mute.fx\":\"1\"}}") },
            { "string as number", Encoding.UTF8.GetBytes("{\"strings\":{\"notifications\":5}}") },
            { "section not an object", Encoding.UTF8.GetBytes("{\"floats\":3}") },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void UnreadableFileGivesDefaultsAndIsKeptAside(string what, byte[] bytes)
    {
        File.WriteAllBytes(FilePath, bytes);
        var store = Open();

        Assert.Equal(0, store.GetInt("mute.fx"));
        Assert.Equal(1f, store.GetFloat("volume.bgm", 1f));
        Assert.Equal("", store.GetString("profile.save"));
        // The damaged file is moved, not copied: its old place is empty and its exact bytes are
        // found at SetAsidePath.
        Assert.False(File.Exists(FilePath), what);
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(bytes, File.ReadAllBytes(store.SetAsidePath!));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(FilePath, warning.Message);

        // The store works on from the defaults.
        store.SetInt("mute.fx", 1);
        Assert.Equal(1, Open().GetInt("mute.fx"));
    }

    /// <summary>
    /// Neither text is JSON, so both opens set the file aside. The second copy needs a name of its
    /// own, or it would overwrite the first.
    /// </summary>
    [Fact]
    public void EachDamagedFileGetsItsOwnAsideCopy()
    {
        File.WriteAllBytes(FilePath, "first"u8.ToArray());
        var one = Open().SetAsidePath;
        File.WriteAllBytes(FilePath, "second"u8.ToArray());
        var two = Open().SetAsidePath;

        Assert.NotEqual(one, two);
        Assert.Equal("first"u8.ToArray(), File.ReadAllBytes(one!));
        Assert.Equal("second"u8.ToArray(), File.ReadAllBytes(two!));
    }

    [Fact]
    public void StaleTemporaryFileFromACrashIsIgnoredAndReplaced()
    {
        Open().SetFloat("volume.fx", 0.3f);
        File.WriteAllText(FilePath + ".tmp", "{\"ints\":{\"half");

        var store = Open();
        Assert.Equal(0.3f, store.GetFloat("volume.fx"));
        Assert.Empty(log.Lines);

        // The next save has to cope with the leftover under the temporary name and leave none
        // behind.
        store.SetFloat("volume.fx", 0.6f);
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(0.6f, Open().GetFloat("volume.fx"));
    }

    [Fact]
    public void SaveThatCannotWriteLogsOnceAndKeepsValuesInMemory()
    {
        // A parent that is a regular file stops every user, root included.
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var store = new FilePreferenceStore(Path.Combine(blocker, "preferences.json"), log);

        store.SetInt("mute.bgm", 1);
        store.SetString("notifications", "2024-01-01");
        store.SetFloat("volume.bgm", 0.2f);

        // Opening and three failed saves together give one line, so the store must report the
        // first failure and stay silent on the later ones.
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Equal(1, store.GetInt("mute.bgm"));
        Assert.Equal("2024-01-01", store.GetString("notifications"));
        Assert.Equal(0.2f, store.GetFloat("volume.bgm"));
    }

    [Fact]
    public void AFileThatCannotBeReadIsNeverOverwritten()
    {
        var first = Open();
        first.SetInt("best", 9999);
        var before = File.ReadAllBytes(FilePath);

        // As when the file belongs to another user: it exists, but reading it is refused.
        var store = new FilePreferenceStore(FilePath, log, _ => throw new UnauthorizedAccessException("access denied"));
        // A refused read is not treated as damage: the file stays in place and the store turns
        // read-only. "best" reads 0 because nothing was loaded, and later sets live in memory
        // alone.
        Assert.True(store.ReadOnly);
        Assert.Equal(0, store.GetInt("best"));
        store.SetFloat("volume.bgm", 1f);
        Assert.Equal(1f, store.GetFloat("volume.bgm"));
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("access denied") &&
                                        l.Message.Contains("nothing is saved in this run"));
    }

    /// <summary>
    /// Creates a named pipe in the file system. The library is looked up at the first call, which
    /// happens only in the Linux test.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    /// <summary>Puts something other than a good file at the store's place.</summary>
    void Plant(string what)
    {
        // The names must match the InlineData strings of the test below. Opening a pipe for
        // reading waits for a writer, and /dev/zero never ends, so a store that simply read to the
        // end would hang on either.
        switch (what)
        {
            case "a pipe":
                // The mode is octal, which C# has no literal for: 644 becomes 6*64 + 4*8 + 4 =
                // 420. A result other than 0 means the pipe was not made.
                Assert.Equal(0, mkfifo(FilePath, Convert.ToUInt32("644", 8)));
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            case "a link that leads nowhere":
                File.CreateSymbolicLink(FilePath, Path.Combine(dir, "gone", "preferences.json"));
                break;
            case "a folder":
                Directory.CreateDirectory(FilePath);
                break;
            case "a file too big":
                // One string of more characters than a preferences file may hold.
                var big = new StringBuilder("{\"version\":1,\"strings\":{\"notifications\":\"");
                // Each x is one byte in UTF-8, so the value alone exceeds the limit by 10. The
                // JSON is well formed, which leaves size as the only reason to reject it.
                big.Append('x', (int)FilePreferenceStore.MaxBytes + 10).Append("\"}}");
                File.WriteAllText(FilePath, big.ToString());
                break;
        }
    }

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a link that leads nowhere")]
    [InlineData("a folder")]
    [InlineData("a file too big")]
    public async Task WhatIsNotAGoodFileIsMovedAsideAndTheRecordsAreSavedInItsPlace(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        Plant(what);
        // Opened on a worker, so that a store that blocks fails the test instead of hanging it.
        var opening = Task.Run(Open);
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))) == opening,
            $"opening the store on {what} did not return");
        var store = await opening;

        // Unlike a refused read, setting the thing aside frees the path, so the store stays
        // writable.
        Assert.False(store.ReadOnly);
        Assert.Equal("", store.GetString("notifications"));
        Assert.NotNull(store.SetAsidePath);
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(store.SetAsidePath!, warning.Message);

        store.SetInt("mute.fx", 1);
        // A null LinkTarget shows that the save made a regular file and did not write through a
        // planted link.
        Assert.True(new FileInfo(FilePath) is { Exists: true, LinkTarget: null }, "the records are saved in a file of their own");
        Assert.Equal(1, Open().GetInt("mute.fx"));
        // Which check succeeds depends on what was planted: a folder answers to Directory.Exists,
        // a link has a LinkTarget.
        Assert.True(File.Exists(store.SetAsidePath) || Directory.Exists(store.SetAsidePath) ||
                    new FileInfo(store.SetAsidePath!).LinkTarget != null, "what stood there is kept");
    }

    /// <summary>
    /// A link is set aside only when what it leads to is unusable. Here the target is good, so
    /// saves must update it and keep the link.
    /// </summary>
    [Fact]
    public void ALinkToAGoodFileIsReadAndSavedThroughAndStays()
    {
        var real = Path.Combine(dir, "kept", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        new FilePreferenceStore(real, log).SetInt("best", 7);
        File.CreateSymbolicLink(FilePath, real);

        var store = Open();
        Assert.Equal(7, store.GetInt("best"));
        store.SetInt("best", 8);
        // Had the save replaced the link with a plain file, there would be no target to resolve.
        Assert.Equal(real, new FileInfo(FilePath).ResolveLinkTarget(true)!.FullName);
        Assert.Equal(8, new FilePreferenceStore(real, log).GetInt("best"));
        Assert.Empty(log.Lines);
    }
}
