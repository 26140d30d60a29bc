namespace Glimmerfall.AssetGen.Audio;

/// <summary>
/// A mono mix being built. A looping track wraps whatever runs past its end round to its start, so
/// the last sample flows into the first exactly as the player will join them.
/// </summary>
internal sealed class Track
{
    public Track(double seconds, bool loop)
        : this(Synth.Samples(seconds), loop)
    {
    }

    public Track(int length, bool loop)
    {
        Data = new double[length];
        Loop = loop;
    }

    public double[] Data { get; }

    public bool Loop { get; }

    public int Length => Data.Length;

    /// <summary>Adds a sound starting at <paramref name="start"/> seconds.</summary>
    public void Add(double start, double[] sound, double gain = 1) => AddAt(Synth.Samples(start), sound, gain);

    public void AddAt(int start, double[] sound, double gain = 1)
    {
        for (int i = 0; i < sound.Length; i++)
        {
            int at = start + i;
            if (Loop)
            {
                at = ((at % Length) + Length) % Length;
            }
            else if (at < 0 || at >= Length)
            {
                continue;
            }

            Data[at] += sound[i] * gain;
        }
    }

    public void Add(Track other, double gain = 1) => AddAt(0, other.Data, gain);

    /// <summary>Scales the mix so that its highest peak is <paramref name="peakDb"/> decibels below full scale.</summary>
    public void Normalize(double peakDb = -3)
    {
        double peak = Data.Max(Math.Abs);
        if (peak <= 0)
        {
            return;
        }

        double k = Math.Pow(10, peakDb / 20) / peak;
        for (int i = 0; i < Length; i++)
        {
            Data[i] *= k;
        }
    }

    /// <summary>Raised-cosine fades at both ends of a one-shot, so it starts and stops on silence.</summary>
    public void FadeEdges(double fadeIn, double fadeOut)
    {
        int a = Math.Max(1, Synth.Samples(fadeIn)), b = Math.Max(1, Synth.Samples(fadeOut));
        for (int i = 0; i < a && i < Length; i++)
        {
            Data[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / a);
        }

        for (int i = 0; i < b && i < Length; i++)
        {
            Data[Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / b);
        }
    }

    /// <summary>A feedback echo; on a looping track the repeats wrap round like everything else.</summary>
    public void Echo(double delaySeconds, double feedback, double wet, int repeats = 8)
    {
        int delay = Synth.Samples(delaySeconds);
        var dry = (double[])Data.Clone();
        double gain = wet;
        for (int k = 1; k <= repeats; k++)
        {
            AddAt(k * delay, dry, gain);
            gain *= feedback;
        }
    }

    public byte[] ToWav() => Wav.Encode(Data);
}
