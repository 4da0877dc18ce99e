using System.Runtime.CompilerServices;
using NitroLaps.Engine.Audio;

namespace NitroLaps.Game.Audio;

/// <summary>Instrument of a sequenced note: an oscillator shape, an envelope, a tone filter and a level.</summary>
internal readonly record struct Voice(Waveform Wave, float Attack, float Decay, float Sustain, float Release, float Cutoff, float Level,
    float Vibrato = 0f);

/// <summary>One note of a track: when, how long (in sixteenths), which MIDI pitch, on which instrument.</summary>
internal readonly record struct Note(int Step, int Length, int Pitch, Voice Voice);

internal enum Drum
{
    Kick,
    Snare,
    Hat,
    OpenHat,
}

/// <summary>
/// Renders a list of notes and drum hits into a mono loop. Everything sits on a grid of sixteenths at a fixed
/// tempo, so it is in time; pitches come from the song's scale, so it is in tune. Sounds that ring past the end
/// wrap round to the start, so the loop joins without a gap or a click.
/// </summary>
internal sealed class MusicSequencer
{
    public const int SampleRate = CarSounds.SampleRate;

    private readonly float[] _data;
    private readonly double _samplesPerStep;

    public MusicSequencer(float bpm, int steps)
    {
        _samplesPerStep = SampleRate * 60.0 / bpm / 4.0;
        _data = new float[(int)Math.Round(steps * _samplesPerStep)];
    }

    /// <summary>Samples per sixteenth.</summary>
    public double SamplesPerStep => _samplesPerStep;

    /// <summary>Adds another sequencer's sound (a phrase rendered once) from sample <paramref name="start"/> on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(MusicSequencer phrase, int start)
    {
        var n = _data.Length;
        var at = start % n;
        foreach (var x in phrase._data)
        {
            _data[at] += x;
            if (++at == n)
                at = 0;
        }
    }

    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // Millions of samples per track: compiled fully at once rather than first in the quick unoptimised tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Play(Note note)
    {
        var start = (int)Math.Round(note.Step * _samplesPerStep);
        var v = note.Voice;
        var heldSamples = (int)(note.Length * _samplesPerStep);
        var total = heldSamples + (int)(v.Release * SampleRate);
        var step = Hz(note.Pitch) / SampleRate;
        var filter = 1f - MathF.Exp(-MathF.Tau * Math.Min(v.Cutoff, SampleRate * 0.45f) / SampleRate);
        // The envelope moves by constant steps and factors per sample: a linear attack, an exponential fall to the
        // sustain level while held, an exponential release from wherever it is.
        var attackSamples = Math.Max(1, (int)(v.Attack * SampleRate));
        var decayFactor = MathF.Exp(-1f / Math.Max(1f, v.Decay * SampleRate));
        var releaseFactor = MathF.Exp(-5f / Math.Max(1f, v.Release * SampleRate));
        var vibratoStart = (int)(0.12f * SampleRate);
        var vibratoStep = 5.5f / SampleRate;
        float phase = 0f, vibrato = 0f, low = 0f, level = 0f, above = 1f - v.Sustain;
        var n = _data.Length;
        var at = start % n;
        for (var i = 0; i < total; i++)
        {
            if (i < attackSamples)
            {
                level = (i + 1f) / attackSamples;
            }
            else if (i < heldSamples)
            {
                above *= decayFactor;
                level = v.Sustain + above;
            }
            else
            {
                level *= releaseFactor;
            }
            var x = v.Wave switch
            {
                Waveform.Saw => 2f * phase - 1f,
                Waveform.Square => phase < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
                _ => MathF.Sin(MathF.Tau * phase),
            };
            low += filter * (x - low);
            _data[at] += low * level * v.Level;
            if (++at == n)
                at = 0;
            var bend = 1f;
            if (v.Vibrato > 0f && i > vibratoStart)
            {
                // A triangle wobble of the pitch, coming in once the note has settled.
                vibrato += vibratoStep;
                if (vibrato >= 1f)
                    vibrato -= 1f;
                bend += v.Vibrato * (1f - 4f * MathF.Abs(vibrato - 0.5f));
            }
            phase += step * bend;
            if (phase >= 1f)
                phase -= 1f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Hit(Drum drum, int step, float level)
    {
        var sound = DrumSounds[(int)drum];
        var n = _data.Length;
        var at = (int)Math.Round(step * _samplesPerStep) % n;
        foreach (var x in sound)
        {
            _data[at] += level * x;
            if (++at == n)
                at = 0;
        }
    }

    // Every hit of a drum is the same sound at its own level, so each is made once.
    private static readonly float[][] DrumSounds = { Kick(), Snare(), Hat(0.025f, 3), Hat(0.12f, 4) };

    private static float[] Kick()
    {
        var data = new float[(int)(0.32f * SampleRate)];
        double phase = 0;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)SampleRate;
            // The pitch drops fast from the beater's knock to the drum's boom.
            phase += (45f + 85f * MathF.Exp(-t / 0.03f)) / SampleRate;
            var click = i < 40 ? 0.3f * (1f - i / 40f) : 0f;
            data[i] = MathF.Sin(MathF.Tau * (float)(phase % 1.0)) * MathF.Exp(-t / 0.09f) + click;
        }
        return data;
    }

    private static float[] Snare()
    {
        var random = new Random(2);
        var data = new float[(int)(0.22f * SampleRate)];
        var low = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)SampleRate;
            var noise = (float)(random.NextDouble() * 2 - 1);
            low += 0.35f * (noise - low);
            var body = MathF.Sin(MathF.Tau * 185f * t) * MathF.Exp(-t / 0.04f);
            data[i] = 0.8f * (noise - low) * MathF.Exp(-t / 0.06f) + 0.5f * body;
        }
        return data;
    }

    private static float[] Hat(float decay, int seed)
    {
        var random = new Random(seed);
        var data = new float[(int)(decay * 5f * SampleRate)];
        var low = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)SampleRate;
            var noise = (float)(random.NextDouble() * 2 - 1);
            low += 0.6f * (noise - low);
            data[i] = 0.5f * (noise - low) * MathF.Exp(-t / decay);
        }
        return data;
    }

    /// <summary>Centres the loop on zero and scales its loudest sample to <paramref name="peak"/>.</summary>
    public AudioClip Finish(string name, float peak)
    {
        var mean = 0.0;
        foreach (var x in _data)
            mean += x;
        mean /= Math.Max(1, _data.Length);
        var loudest = 0f;
        for (var i = 0; i < _data.Length; i++)
        {
            _data[i] -= (float)mean;
            loudest = Math.Max(loudest, MathF.Abs(_data[i]));
        }
        var scale = loudest > 0f ? peak / loudest : 0f;
        for (var i = 0; i < _data.Length; i++)
            _data[i] *= scale;
        return new AudioClip(name, _data, 1, SampleRate);
    }
}
