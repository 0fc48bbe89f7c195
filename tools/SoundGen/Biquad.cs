/*
 * Filters a signal one sample at a time: a factory turns a frequency and q into coefficients, and
 * Process feeds back the last two inputs and outputs, so one instance serves one continuous
 * stream.
 */
namespace Kestrune.Tools.SoundGen;

/// <summary>A second-order filter (the usual audio cookbook forms), used to shape noise and soften tones.</summary>
internal sealed class Biquad
{
    private readonly float b0, b1, b2, a1, a2;
    private float x1, x2, y1, y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = (float)(b0 / a0);
        this.b1 = (float)(b1 / a0);
        this.b2 = (float)(b2 / a0);
        this.a1 = (float)(a1 / a0);
        this.a2 = (float)(a2 / a0);
    }

    public static Biquad LowPass(double hz, double q = 0.707) => Make(hz, q, (cos, alpha) =>
        new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha));

    public static Biquad HighPass(double hz, double q = 0.707) => Make(hz, q, (cos, alpha) =>
        new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha));

    public static Biquad BandPass(double hz, double q) => Make(hz, q, (cos, alpha) =>
        new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha));

    private static Biquad Make(double hz, double q, Func<double, double, Biquad> build)
    {
        // Caps the frequency at 0.45 of the sample rate, 19845 Hz at 44100, which keeps w below pi
        // and alpha positive for a positive hz and q.
        var w = 2 * Math.PI * Math.Min(hz, Dsp.SampleRate * 0.45) / Dsp.SampleRate;
        return build(Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    public float Process(float x)
    {
        var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older slots are filled first; storing x in x1 before this would lose the previous
        // input.
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }
}
