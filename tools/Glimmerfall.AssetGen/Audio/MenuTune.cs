namespace Glimmerfall.AssetGen.Audio;

/// <summary>
/// The menu loop: eight bars at 126 beats a minute in D major (Dmaj7 Bm7 Gmaj7 A7sus4 | Dmaj7 F#m7 Gmaj7 A7),
/// a bell melody over an eighth-note arpeggio, a soft pad and a round bass. Exactly 672,000 samples, so
/// the loop point is a bar line.
/// </summary>
internal static class MenuTune
{
    private const int BeatSamples = 21000;
    private const int Bars = 8;

    private static readonly int[][] Chords =
    [
        [54, 57, 61, 62],
        [54, 57, 59, 62],
        [54, 55, 59, 62],
        [55, 57, 62, 64],
        [54, 57, 61, 62],
        [54, 57, 61, 64],
        [54, 55, 59, 62],
        [55, 57, 61, 64],
    ];

    private static readonly int[] Roots = [50, 47, 43, 45, 50, 42, 43, 45];

    // (bar, beat, length in beats, note)
    private static readonly (int Bar, double Beat, double Beats, int Note)[] Melody =
    [
        (0, 0, 1, 69), (0, 1, 1, 74), (0, 2, 2, 78),
        (1, 0, 1, 76), (1, 1, 1, 78), (1, 2, 2, 74),
        (2, 0, 1, 71), (2, 1, 1, 74), (2, 2, 1, 79), (2, 3, 1, 78),
        (3, 0, 2, 76), (3, 2, 1, 74), (3, 3, 1, 76),
        (4, 0, 1, 69), (4, 1, 1, 74), (4, 2, 1, 78), (4, 3, 1, 81),
        (5, 0, 1.5, 81), (5, 1.5, 0.5, 78), (5, 2, 2, 76),
        (6, 0, 1, 71), (6, 1, 1, 74), (6, 2, 1, 78), (6, 3, 1, 79),
        (7, 0, 2, 76), (7, 2, 1, 73),
    ];

    private static readonly int[] ArpeggioOrder = [0, 1, 2, 3, 1, 2, 3, 2];

    /// <summary>Length of the loop in samples.</summary>
    public const int LoopSamples = Bars * 4 * BeatSamples;

    public static Track Render()
    {
        var lead = new Track(LoopSamples, loop: true);
        var arpeggio = new Track(LoopSamples, loop: true);
        var warm = new Track(LoopSamples, loop: true);

        foreach ((int bar, double beat, double beats, int note) in Melody)
        {
            lead.AddAt(At(bar, beat), Synth.Bell(Synth.Hz(note), Seconds(beats), decay: 0.9, index: 1.0), 0.34);
        }

        for (int bar = 0; bar < Bars; bar++)
        {
            int[] chord = Chords[bar];
            for (int step = 0; step < 8; step++)
            {
                int note = chord[ArpeggioOrder[step]];
                arpeggio.AddAt(At(bar, step * 0.5), Synth.Pluck(Synth.Hz(note), Seconds(0.5)), 0.15);
            }

            foreach (int note in chord)
            {
                warm.AddAt(At(bar, 0), Synth.Pad(Synth.Hz(note), Seconds(4)), 0.075);
            }

            warm.AddAt(At(bar, 0), Synth.Bass(Synth.Hz(Roots[bar] - 12), Seconds(3)), 0.30);
            warm.AddAt(At(bar, 3), Synth.Bass(Synth.Hz(Roots[bar] - 5), Seconds(1)), 0.24);
        }

        // A dotted-eighth echo on the arpeggio. Every note and every repeat starts and ends on the eighth-note
        // grid with its envelope at zero, so nothing is sounding at the bar line: the loop point is silent
        // and seamless.
        arpeggio.Echo(Seconds(1.5), feedback: 0.35, wet: 0.35);

        var mix = new Track(LoopSamples, loop: true);
        mix.Add(lead);
        mix.Add(arpeggio);
        mix.Add(warm);
        mix.Normalize();
        return mix;
    }

    private static int At(int bar, double beat) => (int)Math.Round((bar * 4 + beat) * BeatSamples);

    private static double Seconds(double beats) => beats * BeatSamples / Synth.Rate;
}
