namespace Solvarin.Game;

/// <summary>The three generated tones: a start/lesson blip, a capture blip and the rising end chime.</summary>
public sealed class FlowAudio
{
    public const int SampleRate = 44100;
    public const float Volume = 0.19f;

    private readonly IPlatform platform;

    // The three cues never change: made once, on first play (the output copies what it is given).
    private readonly float[]?[] cues = new float[3][];
    private IAudioOutput? output;
    private bool opened;

    public FlowAudio(IPlatform platform) => this.platform = platform;

    /// <summary>When false, <see cref="Play"/> does nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the output has been created (it is made on first use only).</summary>
    public bool OutputCreated => opened;

    /// <summary>With sound on, whether a device plays the tones (the output is made now if it was not yet);
    /// with sound off nothing is opened and the answer is true, since nothing is claimed.</summary>
    public bool HasOutput()
    {
        if (!Enabled) return true;
        Open();
        return output is not null;
    }

    /// <summary>Plays cue 0, 1 or 2 once, over anything still playing.</summary>
    public void Play(int kind)
    {
        if (!Enabled) return;
        Open();
        if (output is null) return;
        var samples = kind is >= 0 and < 3 ? cues[kind] ??= Samples(kind) : Samples(kind);
        output.Play(samples, SampleRate, "flow-tone");
    }

    private void Open()
    {
        if (opened) return;
        opened = true;
        output = platform.OpenAudio();
        if (output is not null) output.Volume = Volume;
    }

    /// <summary>The samples of a cue: a fundamental plus a quarter-strength partial at 1.5×, a 10 ms
    /// attack and a quadratic fade; cue 2 sweeps from 330 to 495 Hz.</summary>
    public static float[] Samples(int kind)
    {
        var length = kind == 2 ? 13230 : 6615;
        var f = kind switch { 0 => 440f, 1 => 660f, _ => 330f };
        var samples = new float[length];
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)SampleRate;
            var m = kind == 2 ? 1f + 0.5f * i / length : 1f;
            var c = t * f * m;
            var fade = 1f - i / (float)length;
            samples[i] = MathF.Min(1f, 100f * t) * fade * fade * (MathF.Sin(2f * MathF.PI * c) + 0.25f * MathF.Sin(3f * MathF.PI * c));
        }
        return samples;
    }
}
