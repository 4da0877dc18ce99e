using NitroLaps.Engine.Audio;
using NitroLaps.Game.Audio;

namespace NitroLaps.Game.Tests.Audio;

/// <summary>The made-in-code music: long enough, never silent, under the engines, in tune and on the beat.</summary>
public sealed class MusicTrackTests
{
    public static TheoryData<string> Tracks => new() { "menu", "race 1", "race 2", "race 3", "race 4", "victory" };

    private static AudioClip Track(string name) => name switch
    {
        "menu" => MusicTracks.Menu,
        "victory" => MusicTracks.Victory,
        _ => MusicTracks.Race(name[^1] - '0'),
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_track_runs_a_minute_without_a_silent_stretch_and_peaks_under_the_engines(string name)
    {
        var clip = Track(name);
        var data = clip.samples;

        Assert.True(clip.length >= 60f, $"{name} loops after {clip.length:0.0} s");
        Assert.True(data.Max(MathF.Abs) <= MusicTracks.Peak + 1e-4f);
        var window = clip.sampleRate * 5;
        for (var start = 0; start + window <= data.Length; start += window)
            Assert.True(Rms(data, start, window) > 0.01f, $"{name} is nearly silent from {start / clip.sampleRate} s");
        // The tails that ring past the end wrap round to the start, so the loop's seam is no bigger a step than
        // the track takes anywhere else.
        var steps = Enumerable.Range(1, data.Length - 1).Select(i => MathF.Abs(data[i] - data[i - 1])).Order().ToList();
        Assert.True(MathF.Abs(data[^1] - data[0]) <= steps[(int)(steps.Count * 0.999)]);
    }

    [Fact]
    public void The_environments_have_tracks_of_their_own_and_other_numbers_wrap_onto_them()
    {
        var tracks = Enumerable.Range(1, MusicTracks.Environments).Select(MusicTracks.Race).ToList();

        Assert.Equal(tracks.Count, tracks.Distinct().Count());
        Assert.Same(MusicTracks.Race(1), MusicTracks.Race(5));
        Assert.Same(MusicTracks.Race(4), MusicTracks.Race(0));
    }

    /// <summary>
    /// The menu is in F major: the notes of that scale carry far more of the sound than the five outside it, and
    /// exact semitones far more than quarter-tones (which a detuned voice would fill).
    /// </summary>
    [Fact]
    public void The_menu_track_stays_in_its_key_and_in_tune()
    {
        var clip = MusicTracks.Menu;
        var part = clip.samples.AsSpan(clip.sampleRate * 10, clip.sampleRate * 20).ToArray();
        int[] fMajor = { 5, 7, 9, 10, 0, 2, 4 };
        double inKey = 0, outOfKey = 0, quarterTones = 0;
        for (var midi = 48; midi < 84; midi++)
        {
            var energy = Goertzel(part, clip.sampleRate, MusicSequencerPitch(midi));
            if (fMajor.Contains(midi % 12))
                inKey += energy;
            else
                outOfKey += energy;
            quarterTones += Goertzel(part, clip.sampleRate, MusicSequencerPitch(midi) * MathF.Pow(2f, 1f / 24f));
        }

        Assert.True(inKey > 6 * outOfKey, $"in key {inKey:0.0}, out of key {outOfKey:0.0}");
        Assert.True(inKey > 4 * quarterTones, $"semitones {inKey:0.0}, quarter-tones {quarterTones:0.0}");
    }

    /// <summary>Race 1 runs at 132 beats a minute: what starts, starts on a sixteenth, not between.</summary>
    [Fact]
    public void A_race_track_starts_its_sounds_on_the_beat_grid()
    {
        var clip = MusicTracks.Race(1);
        var sixteenth = clip.sampleRate * 60.0 / 132.0 / 4.0;
        var data = clip.samples;
        double onGrid = 0, between = 0;
        // The verses: bars 5 to 12.
        for (var step = 4 * 16; step < 12 * 16; step++)
        {
            onGrid += Onset(data, (int)(step * sixteenth));
            between += Onset(data, (int)((step + 0.5) * sixteenth));
        }

        Assert.True(onGrid > 5 * between, $"on the grid {onGrid:0.000}, between {between:0.000}");
    }

    private static float MusicSequencerPitch(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>How much louder the 10 ms after a point are than the 10 ms before it.</summary>
    private static double Onset(float[] data, int at)
    {
        var span = 220;
        var before = Rms(data, at - span, span);
        var after = Rms(data, at, span);
        return Math.Max(0, after - before);
    }

    private static float Rms(float[] data, int start, int length)
    {
        double sum = 0;
        for (var i = start; i < start + length; i++)
            sum += data[i] * data[i];
        return (float)Math.Sqrt(sum / length);
    }

    /// <summary>Power of one frequency in a block (a single bin of a Fourier transform).</summary>
    internal static double Goertzel(float[] data, int rate, float hz)
    {
        var w = 2 * Math.PI * hz / rate;
        var c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (var x in data)
        {
            var s0 = x + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return (s1 * s1 + s2 * s2 - c * s1 * s2) / data.Length;
    }
}
