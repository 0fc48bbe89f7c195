namespace Kestrune.Tools.SoundGen;

/// <summary>
/// The interface and table sounds, each synthesized from tones and shaped noise. Every effect takes a seed so
/// a rerun writes the same samples.
/// </summary>
internal static class SoundEffects
{
    /// <summary>A short, soft tick for buttons: a damped wooden knock with a little air on top.</summary>
    public static float[] Click()
    {
        var samples = new float[Dsp.Samples(0.045)];
        var random = new Random(101);
        var air = Biquad.BandPass(3800, 1.2);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)Dsp.SampleRate;
            var knock = MathF.Sin(Dsp.TwoPi * 1250f * t) * MathF.Exp(-t * 140f);
            var noise = air.Process((float)(random.NextDouble() * 2 - 1)) * MathF.Exp(-t * 260f);
            samples[i] = 0.8f * knock + 0.9f * noise;
        }

        return Finish(samples, 0.0005, 0.01);
    }

    /// <summary>A card sliding off the shoe and landing: a rising-then-falling swish ending in a soft slap.</summary>
    public static float[] CardDeal(int seed, double slideSeconds, double brightness)
    {
        var random = new Random(seed);
        var length = slideSeconds + 0.09;
        var samples = new float[Dsp.Samples(length)];
        var swish = Biquad.BandPass(2600 * brightness, 0.9);
        var swishTop = Biquad.HighPass(900);
        var swishSoft = Biquad.LowPass(7000);
        var slap = Biquad.LowPass(2400 * brightness, 0.8);
        var slapStart = (float)slideSeconds;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)Dsp.SampleRate;
            var white = (float)(random.NextDouble() * 2 - 1);
            var rise = t < slapStart ? MathF.Pow(t / slapStart, 1.6f) : MathF.Exp(-(t - slapStart) * 60f);
            var slide = swishSoft.Process(swishTop.Process(swish.Process(white))) * rise * 0.9f;
            var hit = t >= slapStart ? slap.Process(white) * MathF.Exp(-(t - slapStart) * 90f) * 1.6f : slap.Process(0f);
            var thump = t >= slapStart ? MathF.Sin(Dsp.TwoPi * 180f * (t - slapStart)) * MathF.Exp(-(t - slapStart) * 70f) * 0.5f : 0f;
            samples[i] = slide + hit + thump;
        }

        return Finish(samples, 0.002, 0.02);
    }

    /// <summary>A card turned over: a quick flick of the edge, then the card settling flat.</summary>
    public static float[] CardFlip()
    {
        var random = new Random(303);
        var samples = new float[Dsp.Samples(0.16)];
        var flick = Biquad.BandPass(4200, 1.4);
        var settle = Biquad.BandPass(1500, 1.0);
        var soften = Biquad.LowPass(9000);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)Dsp.SampleRate;
            var white = (float)(random.NextDouble() * 2 - 1);
            var first = flick.Process(white) * MathF.Exp(-t * 70f) * 1.2f;
            var second = t > 0.055f ? settle.Process(white) * MathF.Exp(-(t - 0.055f) * 55f) * 1.4f : settle.Process(0f);
            samples[i] = soften.Process(first + second);
        }

        return Finish(samples, 0.001, 0.02);
    }

    /// <summary>A few clay chips dropped on a stack: a cluster of short bright clacks with a dull body.</summary>
    public static float[] Chips(int seed, int clacks)
    {
        var random = new Random(seed);
        var samples = new float[Dsp.Samples(0.38)];
        var time = 0.0;
        for (var c = 0; c < clacks; c++)
        {
            var start = Dsp.Samples(time);
            var pitch = 2600f + (float)random.NextDouble() * 2200f;
            var body = 900f + (float)random.NextDouble() * 500f;
            var level = 0.55f + (float)random.NextDouble() * 0.45f;
            var noise = Biquad.BandPass(pitch * 1.4, 2.0);
            for (var i = start; i < samples.Length; i++)
            {
                var t = (i - start) / (float)Dsp.SampleRate;
                var envelope = MathF.Exp(-t * 85f);
                if (envelope < 0.0005f)
                {
                    break;
                }

                var tone = MathF.Sin(Dsp.TwoPi * pitch * t) * 0.6f + MathF.Sin(Dsp.TwoPi * body * t) * 0.4f * MathF.Exp(-t * 40f);
                var grit = noise.Process((float)(random.NextDouble() * 2 - 1)) * MathF.Exp(-t * 200f);
                samples[i] += level * envelope * (tone + 0.8f * grit);
            }

            time += 0.025 + random.NextDouble() * 0.05;
        }

        return Finish(samples, 0.0005, 0.04);
    }

    /// <summary>A friendly two-note chime for a status message: a rising fifth on soft bells.</summary>
    public static float[] NotificationPopup()
    {
        var samples = new float[Dsp.Samples(0.9)];
        Bell(samples, 0.0, Dsp.MidiToHz(84), 0.8f);
        Bell(samples, 0.11, Dsp.MidiToHz(91), 0.7f);
        return Finish(samples, 0.001, 0.08);
    }

    /// <summary>A gentle but unmistakable "no": two low, rounded notes falling a tritone.</summary>
    public static float[] Error()
    {
        var samples = new float[Dsp.Samples(0.55)];
        Thud(samples, 0.0, Dsp.MidiToHz(57), 0.17);
        Thud(samples, 0.16, Dsp.MidiToHz(51), 0.3);
        return Finish(samples, 0.002, 0.05);
    }

    private static void Bell(float[] samples, double start, float hz, float level)
    {
        var offset = Dsp.Samples(start);
        for (var i = offset; i < samples.Length; i++)
        {
            var t = (i - offset) / (float)Dsp.SampleRate;
            var tone = MathF.Sin(Dsp.TwoPi * hz * t)
                + 0.35f * MathF.Sin(Dsp.TwoPi * hz * 2.01f * t) * MathF.Exp(-t * 6f)
                + 0.12f * MathF.Sin(Dsp.TwoPi * hz * 3.98f * t) * MathF.Exp(-t * 12f);
            var attack = Math.Min(1f, t / 0.003f);
            samples[i] += level * attack * MathF.Exp(-t * 5.5f) * tone;
        }
    }

    private static void Thud(float[] samples, double start, float hz, double hold)
    {
        var offset = Dsp.Samples(start);
        var soften = Biquad.LowPass(900);
        for (var i = offset; i < samples.Length; i++)
        {
            var t = (i - offset) / (float)Dsp.SampleRate;
            // A rounded triangle-like tone: odd harmonics falling fast, then low-passed.
            var tone = MathF.Sin(Dsp.TwoPi * hz * t) + MathF.Sin(Dsp.TwoPi * hz * 3 * t) / 9f + MathF.Sin(Dsp.TwoPi * hz * 5 * t) / 25f;
            var attack = Math.Min(1f, t / 0.004f);
            var release = t < hold ? 1f : MathF.Exp(-(t - (float)hold) * 25f);
            samples[i] += soften.Process(tone * attack * release * MathF.Exp(-t * 3f));
        }
    }

    private static float[] Finish(float[] samples, double fadeIn, double fadeOut)
    {
        Dsp.Fade(samples, fadeIn, fadeOut);
        // Effects sit at -6 dBFS peak so they cut through the music without ever clipping.
        Dsp.NormalizeTo(-6f, samples);
        return samples;
    }
}
