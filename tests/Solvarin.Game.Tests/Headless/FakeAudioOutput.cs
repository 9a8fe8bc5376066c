/*
 * Keeps each sample array passed to Play, in call order, so tests need no sound device.
 */
using Solvarin.Game;

namespace Solvarin.Game.Tests.Headless;

/// <summary>Records what was played.</summary>
public sealed class FakeAudioOutput : IAudioOutput
{
    public float Volume { get; set; } = 1f;

    public List<float[]> Played { get; } = [];

    public void Play(float[] samples, int sampleRate, string name) => Played.Add(samples);
}
