namespace NitroLaps.Engine.Audio;

/// <summary>Sound in memory: float samples in -1..1, interleaved when stereo.</summary>
public sealed class AudioClip
{
    public const int MaxSampleRate = 384_000;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono (1) or stereo (2).");
        if (sampleRate <= 0 || sampleRate > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"The sample rate must be 1..{MaxSampleRate} Hz.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        this.name = name ?? "";
        this.samples = samples;
        this.channels = channels;
        this.sampleRate = sampleRate;
    }

    public string name { get; }

    /// <summary>Interleaved samples; the host uploads them once, so change them only before first use.</summary>
    public float[] samples { get; }

    public int channels { get; }
    public int sampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int frameCount => samples.Length / channels;

    /// <summary>Seconds at pitch 1.</summary>
    public float length => frameCount / (float)sampleRate;

    public override string ToString() => $"AudioClip '{name}' ({length:0.###} s, {channels} ch, {sampleRate} Hz)";
}
