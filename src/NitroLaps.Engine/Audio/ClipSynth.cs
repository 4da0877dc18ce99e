namespace NitroLaps.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}

/// <summary>
/// Attack-decay-sustain-release gain over a sound's length, all in seconds; the release ends with the sound.
/// Generators use <see cref="Soft"/> when given none, whose short ramps keep sounds from clicking.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>No shaping at all: for loops that must join seamlessly.</summary>
    public static readonly Envelope None = new(0f, 0f, 1f, 0f);

    /// <summary>Default ramps: full level with 5 ms fades at both ends.</summary>
    public static readonly Envelope Soft = new(0.005f, 0f, 1f, 0.005f);

    /// <summary>Sharp start then a fall to silence: clicks, ticks and beeps.</summary>
    public static Envelope Pluck(float seconds) => new(0.002f, Math.Max(0f, seconds - 0.002f), 0f, 0f);

    /// <summary>Gain at time <paramref name="t"/> of a sound <paramref name="length"/> seconds long.</summary>
    public float GainAt(float t, float length)
    {
        float g;
        if (Attack > 0f && t < Attack)
            g = t / Attack;
        else if (Decay > 0f && t < Attack + Decay)
            g = 1f + (Sustain - 1f) * ((t - Attack) / Decay);
        else
            g = Sustain;
        var left = length - t;
        if (Release > 0f && left < Release)
            g *= Math.Max(0f, left / Release);
        return g;
    }
}

/// <summary>
/// Generates simple sounds in code (engine hum, UI clicks, countdown beeps) and combines clips. All results
/// are mono unless a stereo clip is combined in.
/// </summary>
public static class ClipSynth
{
    public const int DefaultSampleRate = 44_100;

    /// <summary>A steady tone.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f,
        Waveform wave = Waveform.Sine, Envelope? envelope = null, int sampleRate = DefaultSampleRate) =>
        Sweep(name, frequency, frequency, seconds, volume, wave, envelope, sampleRate);

    /// <summary>A tone gliding from one frequency to another (exponentially, so it sounds even).</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, float volume = 0.5f,
        Waveform wave = Waveform.Sine, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        if (!(fromHz > 0f) || !(toHz > 0f))
            throw new ArgumentOutOfRangeException(nameof(fromHz), "Frequencies must be positive.");
        var n = Frames(seconds, sampleRate);
        var env = envelope ?? Envelope.Soft;
        var data = new float[n];
        var ratio = toHz / fromHz;
        var last = LastSampleTime(n, sampleRate);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)sampleRate;
            var hz = fromHz * MathF.Pow(ratio, n > 1 ? i / (float)(n - 1) : 0f);
            data[i] = Wave(wave, (float)phase) * volume * env.GainAt(t, last);
            // Accumulating the phase keeps the wave continuous while the frequency moves.
            phase += hz / sampleRate;
            phase -= Math.Floor(phase);
        }
        return new AudioClip(name, data, 1, sampleRate);
    }

    /// <summary>White noise from a seed, so the same call always gives the same sound.</summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.5f, Envelope? envelope = null,
        int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var n = Frames(seconds, sampleRate);
        var env = envelope ?? Envelope.Soft;
        var data = new float[n];
        var last = LastSampleTime(n, sampleRate);
        var state = (uint)seed | 1u;
        for (var i = 0; i < n; i++)
        {
            // xorshift32: tiny and stable across runtimes.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = state / (float)uint.MaxValue * 2f - 1f;
            data[i] = white * volume * env.GainAt(i / (float)sampleRate, last);
        }
        return new AudioClip(name, data, 1, sampleRate);
    }

    public static AudioClip Silence(string name, float seconds, int sampleRate = DefaultSampleRate) =>
        new(name, new float[Frames(seconds, sampleRate)], 1, sampleRate);

    /// <summary>The clips one after another.</summary>
    public static AudioClip Concat(string name, params AudioClip[] clips)
    {
        var (rate, channels) = Common(clips);
        var total = 0;
        foreach (var c in clips)
            total += c.frameCount;
        var data = new float[total * channels];
        var at = 0;
        foreach (var c in clips)
        {
            Add(data, at, c, channels);
            at += c.frameCount;
        }
        return new AudioClip(name, data, channels, rate);
    }

    /// <summary>The clips played together from the start, summed and kept within -1..1.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        var placed = new (AudioClip, float)[clips.Length];
        for (var i = 0; i < clips.Length; i++)
            placed[i] = (clips[i], 0f);
        return Mix(name, placed);
    }

    /// <summary>Each clip starting at its own time (seconds), summed and kept within -1..1.</summary>
    public static AudioClip Mix(string name, params (AudioClip Clip, float Start)[] parts)
    {
        var clips = new AudioClip[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!(parts[i].Start >= 0f))
                throw new ArgumentOutOfRangeException(nameof(parts), "Start times cannot be negative.");
            clips[i] = parts[i].Clip;
        }
        var (rate, channels) = Common(clips);
        var frames = 0;
        var starts = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            starts[i] = (int)MathF.Round(parts[i].Start * rate);
            frames = Math.Max(frames, starts[i] + clips[i].frameCount);
        }
        var data = new float[frames * channels];
        for (var i = 0; i < parts.Length; i++)
            Add(data, starts[i], clips[i], channels);
        for (var i = 0; i < data.Length; i++)
            data[i] = Math.Clamp(data[i], -1f, 1f);
        return new AudioClip(name, data, channels, rate);
    }

    /// <summary>A copy with every sample scaled, kept within -1..1.</summary>
    public static AudioClip Gain(AudioClip clip, float factor, string? name = null)
    {
        var data = new float[clip.samples.Length];
        for (var i = 0; i < data.Length; i++)
            data[i] = Math.Clamp(clip.samples[i] * factor, -1f, 1f);
        return new AudioClip(name ?? clip.name, data, clip.channels, clip.sampleRate);
    }

    private static float Wave(Waveform wave, float phase) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        Waveform.Saw => 2f * phase - 1f,
        _ => MathF.Sin(phase * MathF.Tau),
    };

    private static int Frames(float seconds, int sampleRate)
    {
        if (!(seconds >= 0f) || seconds > 600f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A generated sound lasts 0..600 seconds.");
        if (sampleRate <= 0 || sampleRate > AudioClip.MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Invalid sample rate.");
        return (int)MathF.Round(seconds * sampleRate);
    }

    /// <summary>Envelopes end on the last sample, so a release really reaches silence.</summary>
    private static float LastSampleTime(int frames, int sampleRate) => Math.Max(0, frames - 1) / (float)sampleRate;

    private static (int Rate, int Channels) Common(AudioClip[] clips)
    {
        if (clips.Length == 0)
            throw new ArgumentException("Nothing to combine.", nameof(clips));
        var rate = clips[0].sampleRate;
        var channels = 1;
        foreach (var c in clips)
        {
            ArgumentNullException.ThrowIfNull(c, nameof(clips));
            if (c.sampleRate != rate)
                throw new ArgumentException($"Clips of {rate} Hz and {c.sampleRate} Hz cannot be combined.", nameof(clips));
            channels = Math.Max(channels, c.channels);
        }
        return (rate, channels);
    }

    /// <summary>Adds a clip into <paramref name="data"/> from frame <paramref name="frame"/>, spreading mono to both sides of stereo.</summary>
    private static void Add(float[] data, int frame, AudioClip clip, int channels)
    {
        var src = clip.samples;
        if (clip.channels == channels)
        {
            var o = frame * channels;
            for (var i = 0; i < src.Length; i++)
                data[o + i] += src[i];
            return;
        }
        for (var f = 0; f < clip.frameCount; f++)
        {
            data[(frame + f) * 2] += src[f];
            data[(frame + f) * 2 + 1] += src[f];
        }
    }
}
