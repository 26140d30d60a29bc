using Glimmerfall.Protocol;
using Glimmerfall.Protocol.Versus;
using Glimmerfall.Replay;

namespace Glimmerfall.Online.Versus;

/// <summary>
/// An online match's replay file: the replays' own envelope (see <see cref="ReplayFile"/>) with the mark "GFVM".
/// Its body holds the game's version and its rules', when the match started, its title, the match (id, seed, difficulty,
/// target, both players' names, ratings and sensitivities), each board's frames in their wire form, and how the
/// match ended. Both machines of a match write the same file.
/// </summary>
public static class MatchReplayFile
{
    public const int FormatVersion = 1;

    static ReadOnlySpan<byte> Mark => "GFVM"u8;

    /// <summary>Whether the bytes are an online match's replay (of any version).</summary>
    public static bool IsMatch(ReadOnlySpan<byte> file) => ReplayFile.HasMark(file, Mark);

    public static byte[] Encode(MatchReplay replay) => ReplayFile.Seal(Mark, FormatVersion, w =>
    {
        var m = replay.Match;
        w.Write(GameVersion.Current);
        w.Write7BitEncodedInt(GameVersion.Rules);
        w.Write(m.Start.UtcTicks);
        w.Write(replay.Title);
        w.Write(m.Id);
        w.Write(m.Seed);
        w.Write(m.Difficulty);
        w.Write(m.Target);
        for (int side = 0; side < 2; side++)
        {
            w.Write(m.Names[side]);
            w.Write(m.Ratings[side]);
            w.Write(m.Sensitivities[side]);
        }

        for (int side = 0; side < 2; side++)
        {
            var frames = replay.Inputs[side];
            var bytes = InputFrames.ToBytes(frames.ToArray());
            w.Write(frames.Count);
            w.Write(bytes.Length);
            w.Write(bytes);
        }

        w.Write(replay.Verdict != null);
        if (replay.Verdict is { } v)
        {
            w.Write(v.Frame);
            w.Write((byte)v.Result);
            w.Write(v.Score0);
            w.Write(v.Score1);
        }

        w.Write(replay.End != null);
        if (replay.End is { } e)
        {
            w.Write((byte)e.How);
            w.Write((byte)e.Result);
            w.Write(e.Frames);
            for (int side = 0; side < 2; side++)
            {
                w.Write(e.RatingsBefore[side]);
                w.Write(e.RatingsAfter[side]);
            }
        }
    });

    /// <exception cref="ReplayException">The bytes are not an online match's replay this version can play.</exception>
    public static MatchReplay Decode(ReadOnlySpan<byte> file) => ReplayFile.Open(file, Mark, FormatVersion, r =>
    {
        ReadRules(r);
        var start = new DateTimeOffset(r.ReadInt64(), TimeSpan.Zero);
        r.ReadString();
        long id = r.ReadInt64();
        int seed = r.ReadInt32(), difficulty = r.ReadInt32(), target = r.ReadInt32();
        if (difficulty is < 0 or > VersusRules.MaxDifficulty) throw new FormatException("difficulty");
        var names = new string[2];
        var ratings = new int[2];
        var sens = new float[2];
        for (int side = 0; side < 2; side++)
        {
            names[side] = r.ReadString();
            ratings[side] = r.ReadInt32();
            sens[side] = r.ReadSingle();
            if (!float.IsFinite(sens[side])) throw new FormatException("sensitivity");
        }

        var inputs = new List<InputFrame>[2];
        for (int side = 0; side < 2; side++)
        {
            int count = r.ReadInt32(), length = r.ReadInt32();
            if (count < 0 || length < 0 || length > ReplayFile.MaxBodyBytes) throw new FormatException("frames");
            var bytes = r.ReadBytes(length);
            if (bytes.Length != length) throw new EndOfStreamException();
            inputs[side] = new List<InputFrame>(count);
            if (!InputFrames.TryRead(bytes, count, inputs[side]) || inputs[side].Count != count) throw new FormatException("frames");
        }

        MatchVerdict? verdict = null;
        if (r.ReadBoolean()) verdict = new MatchVerdict(r.ReadInt32(), (MatchResult)r.ReadByte(), r.ReadInt32(), r.ReadInt32());
        MatchEndInfo? end = null;
        if (r.ReadBoolean())
        {
            var how = (MatchEnd)r.ReadByte();
            var result = (MatchResult)r.ReadByte();
            int frames = r.ReadInt32();
            int b0 = r.ReadInt32(), a0 = r.ReadInt32(), b1 = r.ReadInt32(), a1 = r.ReadInt32();
            end = new MatchEndInfo(how, result, frames, new[] { b0, b1 }, new[] { a0, a1 });
        }

        return new MatchReplay
        {
            Match = new MatchInfo(id, seed, difficulty, target, 0, start, names, ratings, sens),
            Inputs = inputs,
            Verdict = verdict,
            End = end,
        };
    });

    /// <summary>The game's version and rules a body begins with; other rules are refused, since the boards would not play out the same.</summary>
    static void ReadRules(BinaryReader r)
    {
        string version = r.ReadString();
        ReplayFile.CheckRules(r.Read7BitEncodedInt(), version);
    }

    /// <summary>The title and start of a match's replay, for the list.</summary>
    /// <exception cref="ReplayException">As for <see cref="Decode"/>.</exception>
    public static (string Title, DateTime Recorded) Summary(ReadOnlySpan<byte> file) => ReplayFile.Open(file, Mark, FormatVersion, r =>
    {
        ReadRules(r);
        long ticks = r.ReadInt64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new FormatException("time");
        return (r.ReadString(), new DateTime(ticks, DateTimeKind.Utc));
    });
}
