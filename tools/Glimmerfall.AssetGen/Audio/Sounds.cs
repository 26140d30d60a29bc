namespace Glimmerfall.AssetGen.Audio;

/// <summary>The short sound effects and the near-death loop.</summary>
internal static class Sounds
{
    /// <summary>Gems breaking: a bright crack, a spray of glassy tinkles and a fading hiss (0.35 s).</summary>
    public static Track Break()
    {
        var track = new Track(0.35, loop: false);
        var rng = new Rng(0xB4EA);

        double[] crack = Soften(Biquad.Apply(Synth.Noise(0.12, 1), Biquad.Kind.BandPass, 0.9, _ => 4200));
        track.Add(0, Synth.Shape(crack, t => Synth.Envelope(t, 0.12, 0.001, 0.018, 0, 0.03)), 1.4);

        double[] hiss = Soften(Biquad.Apply(Synth.Noise(0.34, 2), Biquad.Kind.HighPass, 0.7, t => 2500 + 4000 * t));
        track.Add(0, Synth.Shape(hiss, t => Synth.Envelope(t, 0.34, 0.003, 0.07, 0, 0.08)), 0.35);

        double[] body = Synth.Glide(220, 90, 0.09, t => Synth.Envelope(t, 0.09, 0.001, 0.03, 0, 0.03));
        track.Add(0, body, 0.35);

        for (int i = 0; i < 18; i++)
        {
            double start = 0.004 + Math.Pow(rng.NextDouble(), 1.7) * 0.16;
            double freq = rng.Range(2300, 6200);
            double decay = rng.Range(0.03, 0.09);
            double length = Math.Min(0.34 - start, decay * 4);
            track.Add(start, Synth.Chime(freq, length, decay), rng.Range(0.10, 0.22) * (1 - start * 2.5));
        }

        track.FadeEdges(0.0005, 0.03);
        track.Normalize();
        return track;
    }

    /// <summary>A UI click: a short, rounded tick (0.06 s).</summary>
    public static Track Click()
    {
        var track = new Track(0.06, loop: false);
        track.Add(0, Synth.Additive(1900, 0.05, [1], t => Synth.Envelope(t, 0.05, 0.0008, 0.007, 0, 0.01)), 0.8);
        track.Add(0, Synth.Additive(820, 0.06, [1, 0.2], t => Synth.Envelope(t, 0.06, 0.0012, 0.014, 0, 0.015)), 0.6);
        double[] tick = Soften(Biquad.Apply(Synth.Noise(0.01, 3), Biquad.Kind.BandPass, 1.2, _ => 3500));
        track.Add(0, Synth.Shape(tick, t => Synth.Envelope(t, 0.01, 0.0005, 0.002, 0, 0.004)), 0.5);
        track.FadeEdges(0.0005, 0.01);
        track.Normalize();
        return track;
    }

    /// <summary>A match landing: two bright chime notes a fourth apart, rising (0.3 s).</summary>
    public static Track Combine()
    {
        var track = new Track(0.3, loop: false);
        track.Add(0, Synth.Chime(Synth.Hz(88), 0.3, 0.10), 0.5);
        track.Add(0.07, Synth.Chime(Synth.Hz(93), 0.23, 0.09), 0.6);
        track.Add(0.07, Synth.Chime(Synth.Hz(105), 0.16, 0.05), 0.12);
        track.FadeEdges(0.0005, 0.04);
        track.Normalize();
        return track;
    }

    /// <summary>A combo: a quick rising major arpeggio that rings on its top note (0.5 s).</summary>
    public static Track Combo()
    {
        var track = new Track(0.5, loop: false);
        int[] notes = [84, 88, 91, 96];
        for (int i = 0; i < notes.Length; i++)
        {
            double start = i * 0.055;
            double length = 0.5 - start;
            double decay = i == notes.Length - 1 ? 0.14 : 0.08;
            track.Add(start, Synth.Chime(Synth.Hz(notes[i]), length, decay), 0.45);
            track.Add(start, Synth.Pluck(Synth.Hz(notes[i] - 12), Math.Min(length, 0.25), 0.06), 0.25);
        }

        track.FadeEdges(0.0005, 0.05);
        track.Normalize();
        return track;
    }

    /// <summary>Game over: a slow falling phrase in C minor settling on a low, darkening chord (1.8 s).</summary>
    public static Track GameOver()
    {
        var track = new Track(1.8, loop: false);
        double[] mellow = [1, 0.18, 0.22, 0.05, 0.07, 0.02];
        (double Start, double Length, int Note)[] phrase = [(0, 0.34, 67), (0.3, 0.34, 63), (0.6, 0.34, 62), (0.9, 0.9, 60)];
        foreach ((double start, double length, int note) in phrase)
        {
            double release = note == 60 ? 0.6 : 0.1;
            double[] tone = Synth.Additive(Synth.Hz(note), length, mellow,
                t => Synth.Envelope(t, length, 0.03, note == 60 ? 1.2 : 0.6, 0.6, release), vibratoDepth: 0.004, vibratoRate: 5);
            track.Add(start, Biquad.Apply(tone, Biquad.Kind.LowPass, 0.7, _ => 2400), 0.5);
        }

        foreach (int note in (int[])[48, 51, 55])
        {
            track.Add(0.9, Synth.Pad(Synth.Hz(note), 0.9), 0.22);
        }

        track.Add(0.9, Synth.Bass(Synth.Hz(36), 0.9), 0.35);
        track.FadeEdges(0.002, 0.2);
        track.Normalize();
        return track;
    }

    /// <summary>"Go!": a bright, high, decisive chord with a quick upward snap (0.5 s).</summary>
    public static Track Go()
    {
        var track = new Track(0.5, loop: false);
        foreach ((int note, double gain) in (ReadOnlySpan<(int, double)>)[(86, 0.45), (81, 0.3), (74, 0.35)])
        {
            double f = Synth.Hz(note);
            double[] tone = Synth.Tone(0.5, t => f * (1 - 0.11 * Math.Exp(-t / 0.012)), [1, 0.4, 0.2, 0.1],
                t => Synth.Envelope(t, 0.5, 0.006, 0.16, 0.25, 0.2));
            track.Add(0, tone, gain);
        }

        track.FadeEdges(0.0005, 0.05);
        track.Normalize();
        return track;
    }

    /// <summary>"Ready?": a mid tone that lifts at the end like a question (0.5 s).</summary>
    public static Track Ready()
    {
        var track = new Track(0.5, loop: false);
        double low = Synth.Hz(69), high = Synth.Hz(74);
        double[] tone = Synth.Tone(0.5, t =>
        {
            double lift = Math.Clamp((t - 0.28) / 0.12, 0, 1);
            return low * Math.Pow(high / low, lift * lift * (3 - 2 * lift));
        }, [1, 0.3, 0.12], t => Synth.Envelope(t, 0.5, 0.015, 0.6, 0.7, 0.12));
        track.Add(0, tone, 0.6);
        track.FadeEdges(0.001, 0.03);
        track.Normalize();
        return track;
    }

    /// <summary>The opening fanfare in C major: "ta-ta-ta-taa", a rising call and a held full chord (2 s).</summary>
    public static Track Opening()
    {
        var track = new Track(2.0, loop: false);
        (double Start, double Length, int Note)[] call =
        [
            (0.00, 0.13, 67), (0.14, 0.13, 67), (0.28, 0.13, 67), (0.42, 0.44, 72),
            (0.90, 0.14, 76), (1.05, 0.14, 79),
        ];
        foreach ((double start, double length, int note) in call)
        {
            track.Add(start, Synth.Brass(Synth.Hz(note), length, release: 0.05), 0.45);
            track.Add(start, Synth.Brass(Synth.Hz(note - 12), length, brightness: 0.5, release: 0.05), 0.2);
        }

        foreach ((int note, double gain) in (ReadOnlySpan<(int, double)>)[(84, 0.34), (79, 0.3), (76, 0.3), (72, 0.3), (60, 0.25), (48, 0.2)])
        {
            track.Add(1.2, Synth.Brass(Synth.Hz(note), 0.8, brightness: 0.7, release: 0.45), gain);
        }

        // Timpani-like thumps under the long notes and a soft cymbal shimmer on the last chord.
        foreach (double at in (double[])[0.42, 1.2])
        {
            track.Add(at, Synth.Glide(Synth.Hz(43), Synth.Hz(42), 0.6, t => Synth.Envelope(t, 0.6, 0.004, 0.18, 0, 0.2), [1, 0.4, 0.15]), 0.55);
        }

        double[] shimmer = Soften(Biquad.Apply(Synth.Noise(0.8, 4), Biquad.Kind.HighPass, 0.7, _ => 6000));
        track.Add(1.2, Synth.Shape(shimmer, t => Synth.Envelope(t, 0.8, 0.01, 0.25, 0, 0.3)), 0.08);

        track.FadeEdges(0.001, 0.06);
        track.Normalize();
        return track;
    }

    /// <summary>A swap: a soft upward blip with a breath of noise (0.12 s).</summary>
    public static Track Swap()
    {
        var track = new Track(0.12, loop: false);
        track.Add(0, Synth.Glide(480, 980, 0.12, t => Synth.Envelope(t, 0.12, 0.008, 0.05, 0, 0.05), [1, 0.15]), 0.6);
        double[] air = Soften(Biquad.Apply(Synth.Noise(0.12, 5), Biquad.Kind.BandPass, 1.4, t => 900 * Math.Pow(3.5, t / 0.12)));
        track.Add(0, Synth.Shape(air, t => Math.Sin(Math.PI * t / 0.12)), 0.35);
        track.FadeEdges(0.001, 0.015);
        track.Normalize();
        return track;
    }

    /// <summary>
    /// The near-death alarm: four soft pulses alternating a high and a low tone, with a low heartbeat;
    /// 1.6 s exactly (70,560 samples), meant to loop.
    /// </summary>
    public static Track NearDeath()
    {
        var track = new Track(1.6, loop: true);
        double[] timbre = [1, 0.15, 0.25, 0, 0.06];
        for (int pulse = 0; pulse < 4; pulse++)
        {
            double f = pulse % 2 == 0 ? 660 : 495;
            double[] tone = Synth.Additive(f, 0.34, timbre, t => Synth.Envelope(t, 0.34, 0.02, 0.3, 0.6, 0.09));
            track.Add(pulse * 0.4, tone, 0.5);
        }

        foreach (double at in (double[])[0, 0.8])
        {
            track.Add(at, Synth.Glide(75, 48, 0.2, t => Synth.Envelope(t, 0.2, 0.004, 0.07, 0, 0.08), [1, 0.3]), 0.5);
        }

        track.Normalize();
        return track;
    }

    // Noise is cut above 9 kHz: the top octave adds nothing but hiss and harshness.
    private static double[] Soften(double[] noise) =>
        Biquad.Apply(Biquad.Apply(noise, Biquad.Kind.LowPass, 0.7, _ => 9000), Biquad.Kind.LowPass, 0.7, _ => 9000);
}
