namespace Solvarin.Game;

/// <summary>A mono output that plays sample buffers, mixing overlapping ones.</summary>
public interface IAudioOutput
{
    float Volume { get; set; }

    /// <summary>Plays the samples once (values in −1..1), overlapping anything still playing. The same
    /// array comes again for every play of a cue, so it is only read, never changed.</summary>
    void Play(float[] samples, int sampleRate, string name);
}
