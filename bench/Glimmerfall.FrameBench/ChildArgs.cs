using System.Globalization;
using Glimmerfall.Desktop;

namespace Glimmerfall.FrameBench;

/// <summary>The command line of one measured program: frames to warm up and to measure, and what to keep.</summary>
internal sealed class ChildArgs
{
    public int Frames { get; private set; } = 600;

    public int WarmUpFrames { get; private set; } = 120;

    /// <summary>Where the game writes its frozen frame for the bare program; null writes none.</summary>
    public string? RecordPath { get; private set; }

    /// <summary>Where the game writes a screenshot of its frozen frame; null takes none.</summary>
    public string? ShotPath { get; private set; }

    /// <summary>The game's edge smoothing and picture filtering; Auto lets the game choose as it does for players.</summary>
    public Antialiasing Antialiasing { get; private set; } = Antialiasing.Auto;

    public TextureFiltering Filtering { get; private set; } = TextureFiltering.Auto;

    public static ChildArgs Parse(IReadOnlyList<string> args)
    {
        var a = new ChildArgs();
        for (int i = 0; i + 1 < args.Count; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--frames": a.Frames = Positive(value); break;
                case "--warmup": a.WarmUpFrames = Positive(value); break;
                case "--record": a.RecordPath = value; break;
                case "--shot": a.ShotPath = value; break;
                case "--antialiasing": a.Antialiasing = Choice<Antialiasing>(value); break;
                case "--filtering": a.Filtering = Choice<TextureFiltering>(value); break;
                default: throw new ArgumentException($"Unknown option {args[i]}");
            }
        }

        return a;
    }

    public IEnumerable<string> ToArgs()
    {
        yield return "--frames";
        yield return Frames.ToString(CultureInfo.InvariantCulture);
        yield return "--warmup";
        yield return WarmUpFrames.ToString(CultureInfo.InvariantCulture);
        if (RecordPath != null)
        {
            yield return "--record";
            yield return RecordPath;
        }

        if (ShotPath != null)
        {
            yield return "--shot";
            yield return ShotPath;
        }

        yield return "--antialiasing";
        yield return Antialiasing.ToString();
        yield return "--filtering";
        yield return Filtering.ToString();
    }

    public ChildArgs With(string? record = null, string? shot = null) =>
        new() { Frames = Frames, WarmUpFrames = WarmUpFrames, RecordPath = record, ShotPath = shot, Antialiasing = Antialiasing, Filtering = Filtering };

    static T Choice<T>(string value) where T : struct, Enum =>
        Enum.TryParse<T>(value, ignoreCase: true, out var v) && Enum.IsDefined(v)
            ? v
            : throw new ArgumentException($"Not one of {string.Join(", ", Enum.GetNames<T>())}: {value}");

    static int Positive(string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : throw new ArgumentException($"Not a positive number: {value}");
}
