/*
 * Checks synthesized clips by measuring their samples instead of comparing them with stored audio.
 * Tones and sweeps are judged by counted zero crossings and peak level, noise by its seed and
 * spread, and Concat and Mix by where known samples land in the result. Tests that measure a
 * wave's level or pitch use Envelope.None, so that fades do not disturb the figures; the envelope
 * test does the reverse and uses a square wave to expose the fade.
 */
using NitroLaps.Engine.Audio;

namespace NitroLaps.Engine.Tests.Audio;

public sealed class ClipSynthTests
{
    const int Rate = 8000;

    /// <summary>Rising zero crossings in a span of samples: one per cycle of a periodic wave.</summary>
    static int Cycles(float[] s, int from, int to)
    {
        var n = 0;
        // Starts at 1 or later because the loop reads the sample before i.
        for (var i = Math.Max(from, 1); i < to; i++)
        {
            // Strict on one side only, so a sample of exactly 0 counts once: -0.1, 0, 0.1 is one
            // crossing.
            if (s[i - 1] < 0f && s[i] >= 0f)
                n++;
        }
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Triangle, 330f)]
    [InlineData(Waveform.Saw, 100f)]
    public void A_tone_has_its_length_frequency_and_peak(Waveform wave, float hz)
    {
        var clip = ClipSynth.Tone("t", hz, 1f, volume: 0.6f, wave, Envelope.None, Rate);

        Assert.Equal(1f, clip.length, 4);
        Assert.Equal(1, clip.channels);
        // One second of sound makes the count equal the frequency. A wave that starts at 0 has no
        // earlier sample to cross from, so the range leans downward: 438 to 441 for 440 Hz.
        Assert.InRange(Cycles(clip.samples, 0, clip.samples.Length), hz - 2, hz + 1);
        // The samples may miss the exact crest of a wave, so a peak a little under the volume is
        // accepted.
        Assert.InRange(clip.samples.Max(MathF.Abs), 0.55f, 0.6f + 1e-5f);
    }

    [Fact]
    public void A_sweep_moves_from_its_start_frequency_to_its_end_frequency()
    {
        var clip = ClipSynth.Sweep("s", 200f, 800f, 2f, envelope: Envelope.None, sampleRate: Rate);
        var tenth = Rate / 5; // 0.2 s windows

        // A steady 200 Hz gives 40 cycles in 0.2 s; the range of 36 to 48 leans upward because the
        // pitch is already rising.
        Assert.InRange(Cycles(clip.samples, 0, tenth), 200 * 0.2 * 0.9, 200 * 0.2 * 1.2);
        // Here 800 Hz would give 160 cycles, and the range of 136 to 168 leans downward because
        // the sweep only reaches 800 Hz at the end.
        Assert.InRange(Cycles(clip.samples, clip.samples.Length - tenth, clip.samples.Length), 800 * 0.2 * 0.85, 800 * 0.2 * 1.05);
    }

    [Fact]
    public void The_default_envelope_fades_in_and_out_and_a_pluck_dies_away()
    {
        var soft = ClipSynth.Tone("soft", 440, 0.5f, 1f, Waveform.Square, sampleRate: Rate).samples;
        var pluck = ClipSynth.Tone("pluck", 440, 0.5f, 1f, Waveform.Square, Envelope.Pluck(0.5f), Rate).samples;

        Assert.Equal(0f, soft[0]);
        Assert.Equal(0f, soft[^1]);
        // A full-volume square wave has magnitude 1 before the envelope, so the magnitude of a
        // sample is the envelope itself. The sample before the last must still be near 0, which
        // rules out an abrupt cut.
        Assert.InRange(MathF.Abs(soft[^2]), 0f, 0.03f);
        Assert.Equal(1f, MathF.Abs(soft[soft.Length / 2]), 4);
        // 400 samples are 50 ms, or 22 cycles at 440 Hz, enough to find the peak at either end.
        var start = pluck.Take(400).Max(MathF.Abs);
        var end = pluck.TakeLast(400).Max(MathF.Abs);
        Assert.True(end < start * 0.15f, $"pluck ends at {end} after starting at {start}");
    }

    [Fact]
    public void Noise_is_repeatable_by_seed_bounded_and_centred()
    {
        var a = ClipSynth.Noise("n", 1f, 0.5f, Envelope.None, seed: 7, sampleRate: Rate).samples;
        var b = ClipSynth.Noise("n", 1f, 0.5f, Envelope.None, seed: 7, sampleRate: Rate).samples;
        var c = ClipSynth.Noise("n", 1f, 0.5f, Envelope.None, seed: 8, sampleRate: Rate).samples;

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.All(a, v => Assert.InRange(v, -0.5f, 0.5f));
        Assert.InRange(a.Average(), -0.02, 0.02);
        // The noise must also reach 90% of its volume both ways; silence would pass the two range
        // checks above.
        Assert.True(a.Max() > 0.45f && a.Min() < -0.45f);
    }

    [Fact]
    public void Concatenation_adds_lengths_and_spreads_mono_into_stereo()
    {
        var beep = ClipSynth.Tone("beep", 880, 0.1f, sampleRate: Rate);
        var gap = ClipSynth.Silence("gap", 0.2f, Rate);
        // Samples are interleaved left, right, so these four make two frames.
        var stereo = new AudioClip("st", [0.25f, -0.25f, 0.5f, -0.5f], 2, Rate);

        var mono = ClipSynth.Concat("count", beep, gap, beep);
        var mixed = ClipSynth.Concat("mixed", beep, stereo);

        Assert.Equal(0.4f, mono.length, 4);
        Assert.Equal(1, mono.channels);
        Assert.Equal(beep.samples, mono.samples.Take(beep.samples.Length));
        Assert.Equal(2, mixed.channels);
        Assert.Equal(beep.frameCount + 2, mixed.frameCount);
        // Samples 20 and 21 are the left and right of frame 10, which comes from the mono beep.
        Assert.Equal(mixed.samples[20], mixed.samples[21]);
        Assert.Equal([0.25f, -0.25f, 0.5f, -0.5f], mixed.samples.TakeLast(4));
    }

    [Fact]
    public void Mixing_places_parts_at_their_start_times_and_keeps_within_range()
    {
        var loud = ClipSynth.Tone("loud", 100, 0.5f, 0.8f, Waveform.Square, Envelope.None, Rate);

        // Two copies overlap at 0 s and sum to 1.6, which must come out as exactly 1. The third
        // starts at 1 s, leaving silence from 0.5 s and a total of 1.5 s.
        var mix = ClipSynth.Mix("mix", (loud, 0f), (loud, 0f), (loud, 1f));

        Assert.Equal(1.5f, mix.length, 4);
        Assert.Equal(1f, mix.samples.Take(Rate / 2).Max());
        Assert.Equal(-1f, mix.samples.Take(Rate / 2).Min());
        Assert.All(mix.samples.Skip(Rate / 2).Take(Rate / 2), v => Assert.Equal(0f, v));
        Assert.Equal(0.8f, MathF.Abs(mix.samples[^10]), 5);
    }

    [Fact]
    public void Clips_of_different_rates_cannot_be_combined()
    {
        var a = ClipSynth.Silence("a", 0.1f, 8000);
        var b = ClipSynth.Silence("b", 0.1f, 11025);

        Assert.Throws<ArgumentException>(() => ClipSynth.Concat("x", a, b));
        Assert.Throws<ArgumentException>(() => ClipSynth.Mix("x", a, b));
    }

    [Theory]
    [InlineData(3, 6, 8000)]
    [InlineData(0, 6, 8000)]
    [InlineData(2, 5, 8000)]
    [InlineData(1, 4, 0)]
    public void Clips_refuse_impossible_shapes(int channels, int samples, int rate)
    {
        // In turn: too many channels, no channels, 5 samples that do not divide into 2 channels,
        // and a zero rate. ThrowsAny also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("bad", new float[samples], channels, rate));
    }
}
