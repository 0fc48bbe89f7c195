namespace Kestrune.Tools.SoundGen;

/// <summary>
/// The lounge band, synthesized: an electric piano, a double bass, a vibraphone, a soft pad and brushed drums.
/// Every voice is built from sines and filtered noise with smooth envelopes, so nothing sounds buzzy or harsh.
/// </summary>
internal static class Instruments
{
    /// <summary>A tine electric piano: two-operator FM whose brightness fades as the note rings.</summary>
    public static void ElectricPiano(StereoMix mix, double start, double hold, int note, float velocity, float pan)
    {
        var hz = Dsp.MidiToHz(note);
        var first = Dsp.Samples(start);
        var frames = Dsp.Samples(hold + 1.2);
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)Dsp.SampleRate;
            var release = t < hold ? 1f : MathF.Exp(-(t - (float)hold) * 7f);
            var envelope = Math.Min(1f, t / 0.004f) * MathF.Exp(-t * 1.6f) * release;
            var index = 1.1f * MathF.Exp(-t * 3.5f) + 0.25f;
            var modulator = MathF.Sin(Dsp.TwoPi * hz * t);
            var body = MathF.Sin(Dsp.TwoPi * hz * t + index * modulator);
            var tine = 0.12f * MathF.Sin(Dsp.TwoPi * hz * 7f * t) * MathF.Exp(-t * 28f);
            mix.Add(first + i, velocity * envelope * (body + tine), pan, 0.35f);
        }
    }

    /// <summary>A plucked upright bass: a warm fundamental with a little second and third harmonic.</summary>
    public static void Bass(StereoMix mix, double start, double hold, int note, float velocity)
    {
        var hz = Dsp.MidiToHz(note);
        var first = Dsp.Samples(start);
        var frames = Dsp.Samples(hold + 0.15);
        var soften = Biquad.LowPass(700);
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)Dsp.SampleRate;
            var release = t < hold ? 1f : MathF.Exp(-(t - (float)hold) * 40f);
            var envelope = Math.Min(1f, t / 0.006f) * MathF.Exp(-t * 2.2f) * release;
            var tone = MathF.Sin(Dsp.TwoPi * hz * t)
                + 0.35f * MathF.Sin(Dsp.TwoPi * hz * 2f * t) * MathF.Exp(-t * 4f)
                + 0.15f * MathF.Sin(Dsp.TwoPi * hz * 3f * t) * MathF.Exp(-t * 8f);
            mix.Add(first + i, soften.Process(Dsp.Soft(1.4f * tone) * velocity * envelope), 0f, 0.08f);
        }
    }

    /// <summary>A vibraphone: a pure bar tone with a short bright overtone and the slow tremolo of its fan.</summary>
    public static void Vibraphone(StereoMix mix, double start, double hold, int note, float velocity, float pan)
    {
        var hz = Dsp.MidiToHz(note);
        var first = Dsp.Samples(start);
        var frames = Dsp.Samples(hold + 1.6);
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)Dsp.SampleRate;
            var release = t < hold ? 1f : MathF.Exp(-(t - (float)hold) * 3f);
            var envelope = Math.Min(1f, t / 0.002f) * MathF.Exp(-t * 1.3f) * release;
            var tremolo = 1f - 0.22f * (0.5f + 0.5f * MathF.Sin(Dsp.TwoPi * 4.8f * t));
            var tone = MathF.Sin(Dsp.TwoPi * hz * t) + 0.22f * MathF.Sin(Dsp.TwoPi * hz * 4f * t) * MathF.Exp(-t * 9f);
            mix.Add(first + i, velocity * envelope * tremolo * tone, pan, 0.5f);
        }
    }

    /// <summary>A soft string-like pad: a few gently detuned partials swelling in and out.</summary>
    public static void Pad(StereoMix mix, double start, double length, IReadOnlyList<int> notes, float velocity)
    {
        var first = Dsp.Samples(start);
        var frames = Dsp.Samples(length + 0.8);
        var attack = (float)Math.Min(0.9, length / 3);
        for (var n = 0; n < notes.Count; n++)
        {
            var hz = Dsp.MidiToHz(notes[n] + 12);
            var pan = n % 2 == 0 ? -0.5f : 0.5f;
            for (var i = 0; i < frames; i++)
            {
                var t = i / (float)Dsp.SampleRate;
                var swell = Math.Min(1f, t / attack) * (t < length ? 1f : MathF.Exp(-(t - (float)length) * 5f));
                var tone = MathF.Sin(Dsp.TwoPi * hz * 0.998f * t) + MathF.Sin(Dsp.TwoPi * hz * 1.002f * t)
                    + 0.25f * MathF.Sin(Dsp.TwoPi * hz * 2f * t) + 0.08f * MathF.Sin(Dsp.TwoPi * hz * 3f * t);
                mix.Add(first + i, velocity * swell * tone / notes.Count, pan, 0.6f);
            }
        }
    }

    /// <summary>A felt-beater kick: a low sine that drops in pitch.</summary>
    public static void Kick(StereoMix mix, double start, float velocity)
    {
        var first = Dsp.Samples(start);
        var phase = 0f;
        for (var i = 0; i < Dsp.Samples(0.35); i++)
        {
            var t = i / (float)Dsp.SampleRate;
            var hz = 45f + 55f * MathF.Exp(-t * 28f);
            phase += Dsp.TwoPi * hz / Dsp.SampleRate;
            mix.Add(first + i, velocity * MathF.Sin(phase) * MathF.Exp(-t * 9f) * Math.Min(1f, t / 0.002f), 0f, 0f);
        }
    }

    /// <summary>A brush across the snare: band-passed noise with a soft attack.</summary>
    public static void Brush(StereoMix mix, Random random, double start, double length, float velocity)
    {
        var first = Dsp.Samples(start);
        var band = Biquad.BandPass(3200, 0.7);
        var frames = Dsp.Samples(length);
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)Dsp.SampleRate;
            var envelope = Math.Min(1f, t / 0.012f) * MathF.Exp(-t * 14f);
            mix.Add(first + i, velocity * envelope * band.Process((float)(random.NextDouble() * 2 - 1)), -0.3f, 0.3f);
        }
    }

    /// <summary>A ride cymbal tap: high noise with a faint bell of inharmonic partials.</summary>
    public static void Ride(StereoMix mix, Random random, double start, float velocity)
    {
        var first = Dsp.Samples(start);
        var air = Biquad.HighPass(5000);
        var soften = Biquad.LowPass(10000);
        for (var i = 0; i < Dsp.Samples(0.4); i++)
        {
            var t = i / (float)Dsp.SampleRate;
            var envelope = Math.Min(1f, t / 0.001f) * MathF.Exp(-t * 13f);
            var bell = 0.15f * (MathF.Sin(Dsp.TwoPi * 3150f * t) + MathF.Sin(Dsp.TwoPi * 4720f * t)) * MathF.Exp(-t * 16f);
            var shimmer = soften.Process(air.Process((float)(random.NextDouble() * 2 - 1)));
            mix.Add(first + i, velocity * envelope * (shimmer + bell), 0.35f, 0.2f);
        }
    }

    /// <summary>A shaker: a short burst of very high noise.</summary>
    public static void Shaker(StereoMix mix, Random random, double start, float velocity)
    {
        var first = Dsp.Samples(start);
        var band = Biquad.BandPass(7000, 1.0);
        for (var i = 0; i < Dsp.Samples(0.07); i++)
        {
            var t = i / (float)Dsp.SampleRate;
            var envelope = Math.Min(1f, t / 0.008f) * MathF.Exp(-t * 45f);
            mix.Add(first + i, velocity * envelope * band.Process((float)(random.NextDouble() * 2 - 1)), 0.4f, 0.15f);
        }
    }

    /// <summary>A rim click: a short woody tone.</summary>
    public static void RimClick(StereoMix mix, double start, float velocity)
    {
        var first = Dsp.Samples(start);
        for (var i = 0; i < Dsp.Samples(0.05); i++)
        {
            var t = i / (float)Dsp.SampleRate;
            var tone = MathF.Sin(Dsp.TwoPi * 1700f * t) * 0.6f + MathF.Sin(Dsp.TwoPi * 820f * t) * 0.4f;
            mix.Add(first + i, velocity * tone * MathF.Exp(-t * 90f), -0.2f, 0.25f);
        }
    }
}
