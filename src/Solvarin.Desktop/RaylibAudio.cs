/*
 * Gives each buffer a raylib sound of its own and lists it with the time it may be unloaded.
 * Update has to be called regularly, because finished sounds otherwise stay loaded until Dispose.
 */
using Raylib_cs;
using Solvarin.Game;

namespace Solvarin.Desktop;

/// <summary>Plays generated mono buffers; each cue is its own sound so overlapping cues mix.</summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly List<(Sound Sound, double ReleaseAt)> live = [];
    /// <summary>
    /// Must count in seconds: 22050 samples at 44100 Hz are released 1.5 after the clock's reading.
    /// </summary>
    private readonly Func<double> clock;

    public RaylibAudio(Func<double> clock) => this.clock = clock;

    /// <summary>
    /// Read as a cue starts; a later change leaves playing cues alone.
    /// </summary>
    public float Volume { get; set; } = 1f;

    public void Play(float[] samples, int sampleRate, string name)
    {
        if (samples.Length == 0) return;
        Sound sound;
        // Pinning for the load call is enough, as raylib copies the samples.
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        Raylib.SetSoundVolume(sound, Volume);
        Raylib.PlaySound(sound);
        // The clip is released a second after it has finished.
        live.Add((sound, clock() + samples.Length / (double)sampleRate + 1.0));
    }

    /// <summary>Releases finished cues.</summary>
    public void Update()
    {
        var now = clock();
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (var i = live.Count - 1; i >= 0; i--)
        {
            if (now < live[i].ReleaseAt) continue;
            Raylib.UnloadSound(live[i].Sound);
            live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (sound, _) in live) Raylib.UnloadSound(sound);
        live.Clear();
    }
}
