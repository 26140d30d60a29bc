/*
 * Runs sound through a second-order recursive filter, one sample at a time. Process works out its
 * coefficients afresh on each call, then mixes the input with the two previous inputs and outputs,
 * so samples must come in time order. Apply starts a new filter with zero history for each sound
 * and leaves the input array untouched.
 */
namespace Glimmerfall.AssetGen.Audio;

/// <summary>An RBJ biquad filter whose centre frequency may change every sample.</summary>
internal sealed class Biquad(Biquad.Kind kind, double q)
{
    private double x1, x2, y1, y2;

    public enum Kind
    {
        LowPass,
        HighPass,
        BandPass,
    }

    public double Process(double x, double freq)
    {
        // The cap holds w to 0.9 pi, short of pi, where the sine and so alpha would reach zero.
        double w = 2 * Math.PI * Math.Min(freq, Synth.Rate * 0.45) / Synth.Rate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2;
        switch (kind)
        {
            case Kind.LowPass:
                b0 = (1 - cos) / 2;
                b1 = 1 - cos;
                b2 = b0;
                break;
            case Kind.HighPass:
                b0 = (1 + cos) / 2;
                b1 = -(1 + cos);
                b2 = b0;
                break;
            default:
                b0 = alpha;
                b1 = 0;
                b2 = -alpha;
                break;
        }

        double a0 = 1 + alpha, a1 = -2 * cos, a2 = 1 - alpha;
        double y = (b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2) / a0;
        // Older values move first; storing x in x1 earlier would lose the sample x2 needs.
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }

    /// <summary>Filters a whole sound; the frequency may follow time in seconds.</summary>
    public static double[] Apply(double[] sound, Kind kind, double q, Func<double, double> freq)
    {
        var filter = new Biquad(kind, q);
        var output = new double[sound.Length];
        for (int i = 0; i < sound.Length; i++)
        {
            output[i] = filter.Process(sound[i], freq(i / Synth.Rate));
        }

        return output;
    }
}
