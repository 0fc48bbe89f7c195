namespace Kestrune.Tools.SoundGen;

/// <summary>Small signal helpers shared by the effects and the music.</summary>
internal static class Dsp
{
    public const int SampleRate = 44100;
    public const float TwoPi = MathF.PI * 2f;

    public static float MidiToHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static float Peak(params float[][] channels) => channels.SelectMany(c => c).Select(MathF.Abs).DefaultIfEmpty(0f).Max();

    /// <summary>Scales every channel together so the loudest sample sits at <paramref name="peakDb"/> dBFS.</summary>
    public static void NormalizeTo(float peakDb, params float[][] channels)
    {
        var peak = Peak(channels);
        if (peak <= 0f)
        {
            return;
        }

        var gain = MathF.Pow(10f, peakDb / 20f) / peak;
        foreach (var channel in channels)
        {
            for (var i = 0; i < channel.Length; i++)
            {
                channel[i] *= gain;
            }
        }
    }

    /// <summary>Linear fades at both ends, so no clip starts or stops with a click.</summary>
    public static void Fade(float[] samples, double fadeInSeconds, double fadeOutSeconds)
    {
        var fadeIn = Math.Min(samples.Length, Samples(fadeInSeconds));
        for (var i = 0; i < fadeIn; i++)
        {
            samples[i] *= i / (float)fadeIn;
        }

        var fadeOut = Math.Min(samples.Length, Samples(fadeOutSeconds));
        for (var i = 0; i < fadeOut; i++)
        {
            samples[samples.Length - 1 - i] *= i / (float)fadeOut;
        }
    }

    /// <summary>A gentle saturator that rounds peaks off instead of clipping them.</summary>
    public static float Soft(float x) => MathF.Tanh(x);
}
