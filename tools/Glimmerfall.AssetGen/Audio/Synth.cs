namespace Glimmerfall.AssetGen.Audio;

/// <summary>Notes, envelopes and the few voices the sounds are made of.</summary>
internal static class Synth
{
    public const double Rate = Wav.SampleRate;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Frequency in hertz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// An envelope that rises over <paramref name="attack"/> (a smooth quarter sine), decays exponentially
    /// with time constant <paramref name="decay"/> towards <paramref name="sustain"/>, and closes to exactly
    /// zero over the last <paramref name="release"/> seconds of <paramref name="length"/>.
    /// </summary>
    public static double Envelope(double t, double length, double attack, double decay, double sustain, double release)
    {
        if (t < 0 || t >= length)
        {
            return 0;
        }

        double rise = t < attack ? Math.Sin(0.5 * Math.PI * t / attack) : 1;
        double body = sustain + (1 - sustain) * Math.Exp(-Math.Max(0, t - attack) / decay);
        double tail = length - t;
        double close = tail < release ? 0.5 - 0.5 * Math.Cos(Math.PI * tail / release) : 1;
        return rise * rise * body * close;
    }

    /// <summary>A sum of harmonics with given amplitudes, enveloped; harmonics above 16 kHz are left out.</summary>
    public static double[] Additive(double freq, double length, double[] harmonics, Func<double, double> envelope, double vibratoDepth = 0, double vibratoRate = 5)
    {
        var output = new double[Samples(length)];
        double phase = 0;
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / Rate;
            double vibrato = vibratoDepth * Math.Sin(2 * Math.PI * vibratoRate * t) * Math.Min(1, t / 0.3);
            phase += 2 * Math.PI * freq * (1 + vibrato) / Rate;
            double v = 0;
            for (int h = 0; h < harmonics.Length; h++)
            {
                if (freq * (h + 1) < 16000)
                {
                    v += harmonics[h] * Math.Sin((h + 1) * phase);
                }
            }

            output[i] = v * envelope(t);
        }

        return output;
    }

    /// <summary>A soft electric-piano bell: two-operator FM whose brightness fades as the note rings.</summary>
    public static double[] Bell(double freq, double length, double decay = 0.9, double index = 1.1, double ratio = 1)
    {
        var output = new double[Samples(length)];
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / Rate;
            double mod = index * Math.Exp(-t / 0.35) * Math.Sin(2 * Math.PI * freq * ratio * t);
            double tine = 0.08 * Math.Exp(-t / 0.06) * Math.Sin(2 * Math.PI * freq * 4 * t);
            double v = Math.Sin(2 * Math.PI * freq * t + mod) + tine;
            output[i] = v * Envelope(t, length, 0.006, decay, 0, Math.Min(0.12, length * 0.4));
        }

        return output;
    }

    /// <summary>A mellow pluck: a few harmonics and a quick decay.</summary>
    public static double[] Pluck(double freq, double length, double decay = 0.22) =>
        Additive(freq, length, [1, 0.28, 0.12, 0.05], t => Envelope(t, length, 0.004, decay, 0, Math.Min(0.05, length * 0.4)));

    /// <summary>A quiet pad: a band-limited triangle, doubled a few cents apart, with slow edges.</summary>
    public static double[] Pad(double freq, double length)
    {
        double[] triangle = [1, 0, -1.0 / 9, 0, 1.0 / 25, 0, -1.0 / 49];
        Func<double, double> env = t => Envelope(t, length, 0.35, 1.5, 0.75, Math.Min(0.35, length * 0.3));
        double[] a = Additive(freq * Math.Pow(2, 5 / 1200.0), length, triangle, env);
        double[] b = Additive(freq * Math.Pow(2, -5 / 1200.0), length, triangle, env);
        for (int i = 0; i < a.Length; i++)
        {
            a[i] = 0.5 * (a[i] + b[i]);
        }

        return a;
    }

    /// <summary>A round bass: a sine with a little second and third harmonic.</summary>
    public static double[] Bass(double freq, double length) =>
        Additive(freq, length, [1, 0.3, 0.08], t => Envelope(t, length, 0.012, 0.6, 0.55, Math.Min(0.08, length * 0.3)));

    /// <summary>
    /// A brass-like tone: harmonics whose brightness swells in over the attack and settles, with a late vibrato.
    /// </summary>
    public static double[] Brass(double freq, double length, double brightness = 0.75, double release = 0.08)
    {
        var output = new double[Samples(length)];
        double phase = 0;
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / Rate;
            double swell = t < 0.04 ? 0.35 + 0.65 * t / 0.04 : 1 - 0.25 * (1 - Math.Exp(-(t - 0.04) / 0.15));
            double b = brightness * swell;
            double vibrato = 0.003 * Math.Sin(2 * Math.PI * 5.5 * t) * Clamp01((t - 0.25) / 0.2);
            phase += 2 * Math.PI * freq * (1 + vibrato) / Rate;
            double v = 0;
            for (int h = 1; h <= 12 && freq * h < 9000; h++)
            {
                v += Math.Pow(h, -1.1) * Math.Exp(-(h - 1) * (1 - b) * 0.9) * Math.Sin(h * phase);
            }

            output[i] = 0.5 * v * Envelope(t, length, 0.025, 0.5, 0.7, Math.Min(release, length * 0.4));
        }

        return output;
    }

    /// <summary>A glassy chime: a sine with a few partials (two inharmonic) that die away faster than it does.</summary>
    public static double[] Chime(double freq, double length, double decay)
    {
        var output = new double[Samples(length)];
        (double Ratio, double Level, double Decay)[] partials = [(1, 1, double.PositiveInfinity), (2.0, 0.30, 0.5), (2.76, 0.12, 0.3), (5.40, 0.05, 0.2)];
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / Rate;
            double v = 0;
            foreach ((double ratio, double level, double partDecay) in partials)
            {
                if (freq * ratio < 14000)
                {
                    v += level * Math.Exp(-t / (decay * partDecay)) * Math.Sin(2 * Math.PI * freq * ratio * t);
                }
            }

            output[i] = v * Envelope(t, length, 0.002, decay, 0, Math.Min(0.04, length * 0.3));
        }

        return output;
    }

    /// <summary>A sine whose pitch moves exponentially from <paramref name="from"/> to <paramref name="to"/> hertz.</summary>
    public static double[] Glide(double from, double to, double length, Func<double, double> envelope, double[]? harmonics = null) =>
        Tone(length, t => from * Math.Pow(to / from, t / length), harmonics ?? [1], envelope);

    /// <summary>
    /// Harmonics of a pitch that follows <paramref name="freq"/> (hertz as a function of seconds); the phase is
    /// carried from sample to sample, so a changing pitch never clicks.
    /// </summary>
    public static double[] Tone(double length, Func<double, double> freq, double[] harmonics, Func<double, double> envelope)
    {
        var output = new double[Samples(length)];
        double phase = 0;
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / Rate;
            double f = freq(t);
            phase += 2 * Math.PI * f / Rate;
            double v = 0;
            for (int h = 0; h < harmonics.Length && f * (h + 1) < 16000; h++)
            {
                v += harmonics[h] * Math.Sin((h + 1) * phase);
            }

            output[i] = v * envelope(t);
        }

        return output;
    }

    /// <summary>White noise from a seeded generator.</summary>
    public static double[] Noise(double length, ulong seed)
    {
        var rng = new Rng(seed);
        var output = new double[Samples(length)];
        for (int i = 0; i < output.Length; i++)
        {
            output[i] = rng.Signed();
        }

        return output;
    }

    /// <summary>Multiplies a sound by an envelope of time, in place.</summary>
    public static double[] Shape(double[] sound, Func<double, double> envelope)
    {
        for (int i = 0; i < sound.Length; i++)
        {
            sound[i] *= envelope(i / Rate);
        }

        return sound;
    }

    private static double Clamp01(double x) => Math.Clamp(x, 0, 1);
}
