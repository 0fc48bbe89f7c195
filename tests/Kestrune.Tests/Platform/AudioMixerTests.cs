/*
 * Checks the volume arithmetic of AudioMixer: converting between linear gain and decibels, reading
 * and setting group volumes by name, and multiplying gains along a chain of groups up to Master.
 * Each mixer test starts from a new default mixer, so no levels carry over.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Platform;

public class AudioMixerTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(2f, 6.0206f)]
    public void ConvertsBetweenLinearGainAndDecibelsBothWays(float gain, float decibels)
    {
        Assert.Equal(decibels, AudioMixer.LinearToDecibels(gain), 3);
        // The tolerance shrinks with the gain. A fixed one of 0.001 would accept any result near
        // zero for the 0.0001 case.
        Assert.Equal(gain, AudioMixer.DecibelsToLinear(decibels), gain * 1e-4f);
    }

    [Fact]
    public void AGainOfZeroIsMinusInfinityWithoutAFloor()
    {
        Assert.Equal(float.NegativeInfinity, AudioMixer.LinearToDecibels(0f));
        Assert.Equal(0f, AudioMixer.DecibelsToLinear(float.NegativeInfinity));
    }

    [Fact]
    public void TheDefaultMixerExposesItsFourVolumesByName()
    {
        var mixer = AudioMixer.CreateDefault();
        foreach (var name in new[] { "Master", "Music", "Sounds", "Voice" })
        {
            Assert.True(mixer.GetFloat(name, out var level));
            Assert.Equal(0f, level);
            Assert.True(mixer.SetFloat(name, -6.0206f));
            Assert.True(mixer.GetFloat(name, out level));
            Assert.Equal(-6.0206f, level);
        }
        Assert.Same(mixer.Master, mixer.FindGroup("Sounds")!.Parent);
        // Names are case-sensitive, so "master" finds nothing. An unknown name or a NaN level is
        // refused with false, while adding a group under a taken name throws.
        Assert.False(mixer.SetFloat("master", 0f));
        Assert.False(mixer.GetFloat("Ambience", out var missing));
        Assert.Equal(0f, missing);
        Assert.False(mixer.SetFloat("Music", float.NaN));
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Music", null));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6.0206f, 0f, 0.5f)]
    [InlineData(-6.0206f, -6.0206f, 0.25f)]
    [InlineData(0f, -80f, 0f)]
    [InlineData(0f, -120f, 0f)]
    [InlineData(float.NegativeInfinity, 0f, 0f)]
    [InlineData(0f, 40f, 10f)]
    public void TheHeardGainIsTheProductOfTheGroupChain(float master, float sounds, float heard)
    {
        var mixer = AudioMixer.CreateDefault();
        // Effects stays at 0 dB below Sounds and Master, so -6.0206 dB on both gives 0.5 * 0.5 =
        // 0.25. A level of 40 dB would be a gain of 100, but 10 is expected, which is 20 dB.
        var effects = mixer.AddGroup("Effects", mixer.FindGroup("Sounds"));
        mixer.SetFloat("Master", master);
        mixer.SetFloat("Sounds", sounds);
        Assert.Equal(heard, effects.HeardGain, 3);
        // Music is a sibling of Sounds and stays at 0 dB, so only Master may affect it.
        Assert.Equal(mixer.Master.Gain, mixer.FindGroup("Music")!.HeardGain, 5);
    }
}
