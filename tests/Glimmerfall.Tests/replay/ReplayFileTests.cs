/*
 * Checks the replay file format by encoding a recording built in memory and reading it back.
 * Sample makes the recording that the tests start from, varied enough that a lost or swapped field
 * shows up. Decode must return it unchanged, and Summary must return its title and start, while
 * both refuse a spoiled file or one made under other rules with the same message. The release that
 * wrote a file does not matter, only its rules number, and keys are matched by name, not by bit.
 */
using System.Numerics;
using Glimmerfall.Engine.Input;
using Glimmerfall.Protocol;
using Glimmerfall.Replay;
using Xunit;

namespace Glimmerfall.Tests.Replay;

public class ReplayFileTests
{
    /// <summary>A small recording with something of every kind a frame can hold.</summary>
    static ReplayRecording Sample(string? version = null, int rules = GameVersion.Rules)
    {
        var frames = new List<ReplayFrame>();
        for (int i = 0; i < 300; i++)
        {
            // Every seventh frame has one touch, and as 7 and 5 share no factor its phase runs
            // through all five values: frames 0, 7, 14, 21, 28 give 0, 2, 4, 1, 3. Frames 1, 51,
            // 101 and so on have two touches with different sources, and the rest have null.
            Touch[]? touches = i % 7 == 0
                ? new[] { new Touch(0, new Vector2(100.25f + i, 800.5f), new Vector2(i, -1f), (TouchPhase)(i % 5)) }
                : i % 50 == 1
                    ? new[] { new Touch(0, new Vector2(1, 2), Vector2.Zero, TouchPhase.Moved), new Touch(3, new Vector2(3, 4), Vector2.One, TouchPhase.Began, TouchSource.Mouse) }
                    : null;
            // Each value changes on its own period, so frames differ from their neighbours in many
            // combinations. The added i * 1e-7 makes the short frame lengths differ slightly, so a
            // rounded length would not read back equal; the screen size changes at frame 150.
            frames.Add(new ReplayFrame(i % 3 == 0 ? 1f / 60f : 1f / 144f + i * 1e-7f, i > 200 ? 0f : 1f,
                i < 150 ? 540 : 720, i < 150 ? 960 : 1280, new Vector2(i * 0.5f, 3f), i % 11 < 4,
                i % 13 == 0 ? 1UL << (int)Key.Space | 1UL << (int)Key.Back : 0UL, touches));
        }

        // The values are chosen to reveal mistakes: the start time has milliseconds, the seed is
        // negative, and the setup's 600 by 1000 screen differs from the first frame's 540 by 960.
        return new ReplayRecording
        {
            GameVersion = version ?? GameVersion.Current,
            Rules = rules,
            Recorded = new DateTime(2026, 12, 23, 10, 11, 12, 345, DateTimeKind.Utc),
            Title = "Hard · 1,234",
            Setup = new ReplaySetup
            {
                Mode = 5,
                Difficulty = 2,
                Level = 12,
                Solve = true,
                FloorParity = false,
                RowParity = true,
                BotDifficulty = 3,
                SecondPlayer = true,
                Sensitivity = 1.25f,
                Seed = -123456789,
                ScreenWidth = 600,
                ScreenHeight = 1000,
                Pointer = new Vector2(12.5f, 99f),
                PointerHeld = true,
                Keys = 1UL << (int)Key.Left,
            },
            Frames = frames,
            Outcome = "endless score=12\nboard rows=3\n",
        };
    }

    [Fact]
    public void A_replay_reads_back_as_it_was_written()
    {
        var replay = Sample();
        var back = ReplayFile.Decode(ReplayFile.Encode(replay));
        Assert.Equal(replay.GameVersion, back.GameVersion);
        Assert.Equal(replay.Rules, back.Rules);
        Assert.Equal(replay.Recorded, back.Recorded);
        Assert.Equal(replay.Title, back.Title);
        Assert.Equal(replay.Setup, back.Setup);
        Assert.Equal(replay.Outcome, back.Outcome);
        Assert.Equal(replay.Frames.Count, back.Frames.Count);
        for (int i = 0; i < replay.Frames.Count; i++)
        {
            var a = replay.Frames[i];
            var b = back.Frames[i];
            // Touches are taken out and compared apart, because an array inside another value
            // compares by reference. The next line then compares them item by item and counts null
            // and empty as the same.
            Assert.Equal(a with { Touches = null }, b with { Touches = null });
            Assert.Equal(a.Touches ?? Array.Empty<Touch>(), b.Touches ?? Array.Empty<Touch>());
        }
    }

    [Fact]
    public void A_frame_that_repeats_the_one_before_takes_one_byte()
    {
        var quiet = Sample();
        quiet.Frames.Clear();
        // Under 1000 bytes for 10,000 frames is less than a tenth of a byte each, which even one
        // byte a frame reaches only through compression.
        for (int i = 0; i < 10_000; i++) quiet.Frames.Add(new ReplayFrame(1f / 60f, 1f, 600, 1000, Vector2.Zero, false, 0, null));
        // Ten thousand frames of a finger at rest: a byte each before compression, next to nothing after.
        Assert.True(ReplayFile.Encode(quiet).Length < 1000, $"{ReplayFile.Encode(quiet).Length} bytes");
    }

    /// <summary>
    /// The signature comes first, then the format number at byte 4, with the checksum inside the
    /// 42-byte header. A file without the signature, even an empty one, is not a replay; one that
    /// has it but fails the length or checksum is damaged.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Refusals() => new()
    {
        { "a flipped bit in the body", f => Flip(f, f.Length / 2), "damaged" },
        { "a flipped bit in the checksum", f => Flip(f, 12), "damaged" },
        { "the last byte cut off", f => f[..^1], "damaged" },
        { "a byte more at the end", f => [.. f, 0], "damaged" },
        { "only the header", f => f[..42], "damaged" },
        { "another format", f => With(f, 4, 9), "another version's format" },
        { "not a replay at all", _ => "PNG not a replay"u8.ToArray(), "not a Glimmerfall replay" },
        { "an empty file", _ => Array.Empty<byte>(), "not a Glimmerfall replay" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_damaged_or_foreign_file_is_refused_with_a_clear_message(string what, Func<byte[], byte[]> spoil, string says)
    {
        var file = spoil(ReplayFile.Encode(Sample()));
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Decode(file));
        // A plain True with its own message names the spoiled case when the text does not match.
        Assert.True(e.Message.Contains(says, StringComparison.Ordinal), $"{what}: {e.Message}");
        // The list of replays reads only a file's title, and refuses it for the same reason.
        Assert.Equal(e.Message, Assert.Throws<ReplayException>(() => ReplayFile.Summary(file)).Message);
    }

    [Fact]
    public void A_summary_reads_the_title_and_start_of_a_replay()
    {
        var replay = Sample();
        var (title, recorded) = ReplayFile.Summary(ReplayFile.Encode(replay));
        Assert.Equal(replay.Title, title);
        Assert.Equal(replay.Recorded, recorded);
        var other = ReplayFile.Encode(Sample(rules: GameVersion.Rules + 1));
        Assert.Equal(Assert.Throws<ReplayException>(() => ReplayFile.Decode(other)).Message,
            Assert.Throws<ReplayException>(() => ReplayFile.Summary(other)).Message);
    }

    [Fact]
    public void A_replay_played_under_other_rules_is_refused_with_the_reason_in_the_same_format()
    {
        int other = GameVersion.Rules + 1;
        var file = ReplayFile.Encode(Sample("1.0.0", rules: other));
        // The format number is unchanged, so the refusal below must come from the rules alone.
        Assert.Equal(ReplayFile.FormatVersion, BitConverter.ToUInt16(file, 4));
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Decode(file));
        Assert.Contains($"played under other rules (rules {other}, Glimmerfall 1.0.0)", e.Message);
        Assert.Contains($"(rules {GameVersion.Rules}, Glimmerfall {GameVersion.Current})", e.Message);
    }

    /// <summary>
    /// The release text is kept for display and does not decide whether a file plays: 0.9.0 decodes
    /// because its rules number is the current one.
    /// </summary>
    [Fact]
    public void A_replay_of_another_release_under_the_same_rules_plays()
    {
        var back = ReplayFile.Decode(ReplayFile.Encode(Sample("0.9.0")));
        Assert.Equal("0.9.0", back.GameVersion);
        Assert.Equal(GameVersion.Rules, back.Rules);
        Assert.Equal("Hard · 1,234", ReplayFile.Summary(ReplayFile.Encode(Sample("2.3.4"))).Title);
    }

    [Fact]
    public void A_replay_keeps_its_keys_by_name_whatever_their_numbers_become()
    {
        var names = ReplayKeys.Names();
        // A file of a game whose keys were numbered the other way round: its bit 0 was this game's last key, and so on.
        var reversed = names.Reverse().ToArray();
        var map = ReplayKeys.MapFrom(reversed);
        Assert.NotNull(map);
        Assert.Equal(1UL << (int)Enum.Parse<Key>(names[^1]), ReplayKeys.Remap(1UL, map));
        // Names in this game's own order need no translation, so the map is null. A name this game
        // lacks is refused, since its bit would have no key to go to.
        Assert.Null(ReplayKeys.MapFrom(names));
        var e = Assert.Throws<ReplayException>(() => ReplayKeys.MapFrom(new[] { "Back", "Teleport" }));
        Assert.Contains("another version", e.Message);
    }

    static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        // An exclusive or with 0x10 inverts one bit, so the byte is sure to change whatever it
        // held.
        copy[at] ^= 0x10;
        return copy;
    }

    static byte[] With(byte[] file, int at, byte value)
    {
        var copy = (byte[])file.Clone();
        // Spoils the file only if the byte held something else: the format case relies on 9 not
        // being the current format number.
        copy[at] = value;
        return copy;
    }
}
