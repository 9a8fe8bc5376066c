/*
 * Checks the generated cue samples by their length, loudness curve and one exact value, then
 * checks playback through a HeadlessHost that counts opened outputs and records what was played.
 */
using Solvarin.Game;
using Solvarin.Game.Tests.Headless;

namespace Solvarin.Game.Tests.Toolkit;

public class FlowAudioTests
{
    [Theory]
    [InlineData(0, 6615)]
    [InlineData(1, 6615)]
    [InlineData(2, 13230)]
    public void CuesRiseFrom10MsAttackAndFadeToSilence(int kind, int length)
    {
        var s = FlowAudio.Samples(kind);
        Assert.Equal(length, s.Length);
        Assert.Equal(0f, s[0]);
        Assert.True(MathF.Abs(s[^1]) < 1e-6f);
        // The attack lasts 441 samples at 44100 Hz, so the first 50 reach at most 49 / 441, about
        // 0.11 of full gain, while the window from 400 to 599 spans its end.
        var attack = s.Take(50).Max(MathF.Abs);
        var full = s.Skip(400).Take(200).Max(MathF.Abs);
        Assert.True(s.Max(MathF.Abs) <= 1.25f);
        Assert.True(attack < full / 3f);
    }

    [Fact]
    public void Cue0IsA440HzToneWithAPartialAtOneAndAHalfTimes()
    {
        var s = FlowAudio.Samples(0);
        // Sample 1000 lies past the attack, so the envelope is only the fade: (1 - 1000 / 6615)
        // squared, about 0.72.
        var i = 1000;
        var t = i / 44100f;
        var envelope = MathF.Min(1f, 100f * t) * MathF.Pow(1f - i / 6615f, 2f);
        var expected = envelope * (MathF.Sin(2f * MathF.PI * 440f * t) + 0.25f * MathF.Sin(3f * MathF.PI * 440f * t));
        Assert.Equal(expected, s[i], 4);
    }

    [Fact]
    public void WithSoundOffNothingIsCreatedAndOverlappingCuesAllPlay()
    {
        var host = new HeadlessHost();
        var audio = new FlowAudio(host) { Enabled = false };
        audio.Play(0);
        Assert.False(audio.OutputCreated);
        Assert.Equal(0, host.AudioOpened);

        audio.Enabled = true;
        audio.Play(0);
        audio.Play(1);
        Assert.Equal(1, host.AudioOpened); // made once, on first use
        Assert.Equal(2, host.Audio.Played.Count);
        Assert.Equal(FlowAudio.Volume, host.Audio.Volume);
    }

    [Fact]
    public void WithoutADeviceTheGameStaysSilent()
    {
        var host = new HeadlessHost(audioDevice: false);
        var audio = new FlowAudio(host);
        audio.Play(2);
        audio.Play(2);
        // Two plays lead to one attempt to open, so a missing device is not tried again for each
        // cue.
        Assert.Equal(1, host.AudioOpened);
        Assert.Empty(host.Audio.Played);
    }
}
