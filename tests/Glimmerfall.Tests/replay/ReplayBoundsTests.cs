using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Protocol;
using Glimmerfall.Replay;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Replay;

/// <summary>A replay file whose frame count no game could have, and the saves a stopped game left unfinished.</summary>
public class ReplayBoundsTests
{
    /// <summary>
    /// A replay as the recorder writes it, with <paramref name="frames"/> frames of one byte each (nothing changed
    /// since the frame before): ten million of them pack into a file of some ten kilobytes.
    /// </summary>
    static byte[] Forged(int frames, int? claimed = null)
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(GameVersion.Current);
            w.Write7BitEncodedInt(GameVersion.Rules);
            w.Write(new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc).Ticks);
            w.Write("Endless · Normal · 10");
            var names = ReplayKeys.Names();
            w.Write7BitEncodedInt(names.Length);
            foreach (var name in names) w.Write(name);
            w.Write7BitEncodedInt(1);
            w.Write7BitEncodedInt(1);
            w.Write7BitEncodedInt(-1);
            w.Write(false);
            w.Write(true);
            w.Write(true);
            w.Write7BitEncodedInt(0);
            w.Write(false);
            w.Write(1f);
            w.Write(7);
            w.Write7BitEncodedInt(540);
            w.Write7BitEncodedInt(960);
            w.Write(0f);
            w.Write(0f);
            w.Write(false);
            w.Write7BitEncodedInt64(0);
            w.Write7BitEncodedInt(claimed ?? frames);
            // The first frame gives the frame length; every one after it changes nothing.
            w.Write((byte)1);
            w.Write(1f / 60f);
            w.Write(new byte[frames - 1]);
            w.Write("score 10");
        }

        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) body.WriteTo(deflate);
        var bytes = packed.ToArray();
        var file = new byte[42 + bytes.Length];
        "GFRP"u8.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(4, 2), (ushort)ReplayFile.FormatVersion);
        BitConverter.TryWriteBytes(file.AsSpan(6, 4), bytes.Length);
        SHA256.HashData(bytes, file.AsSpan(10, 32));
        bytes.CopyTo(file.AsSpan(42));
        return file;
    }

    [Fact]
    public void A_small_file_claiming_more_frames_than_a_recording_keeps_is_refused_as_damaged_by_the_list_and_the_viewer()
    {
        var folder = Directory.CreateTempSubdirectory("glimmerfall-bounds-").FullName;
        try
        {
            var path = Path.Combine(folder, "20260501-000000-000-mode1.glreplay");
            var file = Forged(10_000_000);
            Assert.True(file.Length < 64 * 1024, $"the forged file takes {file.Length} bytes");
            File.WriteAllBytes(path, file);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var list = Assert.Throws<ReplayException>(() => ReplayStore.LoadSummary(path));
            var viewer = Assert.Throws<ReplayException>(() => ReplayStore.Load(path));
            Assert.Equal("This replay file is damaged and cannot be played.", list.Message);
            Assert.Equal(list.Message, viewer.Message);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20, "the refusal took the frames' memory first");

            // A count larger than its body can hold is refused too, well inside the recorder's bound.
            File.WriteAllBytes(path, Forged(1000, claimed: ReplayRecorder.MaxFrames));
            Assert.Throws<ReplayException>(() => ReplayStore.Load(path));

            // The longest game a recording keeps still plays.
            File.WriteAllBytes(path, Forged(ReplayRecorder.MaxFrames));
            Assert.Equal(ReplayRecorder.MaxFrames, ReplayStore.Load(path).Frames.Count);
            Assert.Equal("Endless · Normal · 10", ReplayStore.LoadSummary(path).Title);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Saves_left_unfinished_by_a_stopped_game_are_removed_at_the_next_start_and_nothing_else()
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(host.World.Services.Folders.Data, ReplayScreens.FolderName);
        Directory.CreateDirectory(folder);
        var stale = Path.Combine(folder, "20260101-000000-000-mode1.glreplay.tmp");
        var now = Path.Combine(folder, "20260101-000001-000-mode1.glreplay.tmp");
        var kept = Path.Combine(folder, "20260101-000000-000-mode1.glreplay");
        var other = Path.Combine(folder, "notes.tmp");
        foreach (var f in new[] { stale, now, kept, other }) File.WriteAllText(f, "x");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-2));
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddHours(-2));

        var scene = GameScene.Build(host.World, SceneDriver.Adverts, new GameServices());
        Assert.Equal(new[] { kept }, scene.Screens.Replays.Store.Files());
        Assert.False(File.Exists(stale));
        // One being written now (by another copy of the game) stays, and so does what is not a replay's.
        Assert.True(File.Exists(now));
        Assert.True(File.Exists(other));
        Assert.Contains(host.Log.Lines, l => l.Message.Contains(stale));
    }
}
