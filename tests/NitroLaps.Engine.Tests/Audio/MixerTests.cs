/*
 * Drives a Mixer through Apply, which hands over voices, one-shots and destroyed ids, and then
 * reads the sound back with Mix. Clips and mixer share one rate, so at pitch 1 a frame of output
 * uses one frame of clip, and the output values show the playback position. Each Mix call moves
 * playback on, so the order and size of the calls matter. A first short Mix often serves only to
 * get past the fade-in of a new voice.
 */
using NitroLaps.Engine.Audio;

namespace NitroLaps.Engine.Tests.Audio;

public sealed class MixerTests
{
    private const int Rate = 100;

    // Ten distinct samples, so where playback is can be read off the output.
    private static readonly AudioClip Ramp = new("ramp", Enumerable.Range(1, 10).Select(i => i / 20f).ToArray(), 1, Rate);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no voices carry over between
    /// tests.
    /// </summary>
    private readonly Mixer _mixer = new(Rate);

    private void Apply(params AudioVoice[] voices) => _mixer.Apply([.. voices], [], []);

    /// <summary>
    /// The id defaults to 1, so a later Apply in the same test addresses the same voice. Playback
    /// carries on while the generation is unchanged and starts over when it differs.
    /// </summary>
    private static AudioVoice Voice(AudioClip? clip = null, bool loop = false, int generation = 1, AudioVoiceState state = AudioVoiceState.Playing,
        float volume = 1f, float pitch = 1f, int id = 1) =>
        new(id, clip ?? Ramp, volume, pitch, loop, generation, state, 0f);

    /// <summary>Left channel of a mix of <paramref name="frames"/> frames.</summary>
    private float[] Mix(int frames)
    {
        // The mixer writes interleaved stereo, so a frame takes two floats and the left one sits
        // at f * 2.
        var buffer = new float[frames * 2];
        _mixer.Mix(buffer);
        return Enumerable.Range(0, frames).Select(f => buffer[f * 2]).ToArray();
    }

    private static float[] RampValues(params int[] indices) => indices.Select(i => Ramp.samples[i]).ToArray();

    [Fact]
    public void A_looping_voice_runs_seamlessly_over_buffer_and_loop_boundaries()
    {
        Apply(Voice(loop: true));
        Mix(4); // starting fades in over the first buffer

        var a = Mix(4);
        var b = Mix(5);

        Assert.Equal(RampValues(4, 5, 6, 7), a);
        Assert.Equal(RampValues(8, 9, 0, 1, 2), b);
    }

    [Fact]
    public void A_voice_that_is_not_looping_ends_with_its_clip()
    {
        Apply(Voice());
        // Uses up samples 0 to 7, leaving two for the next buffer, which must then be filled out
        // with silence.
        Mix(8);

        var tail = Mix(4);

        Assert.Equal([Ramp.samples[8], Ramp.samples[9], 0f, 0f], tail);
        Assert.Equal(0, _mixer.ActiveVoices);
    }

    [Fact]
    public void Pitch_speeds_playback_up()
    {
        Apply(Voice(pitch: 2f, loop: true));
        Mix(1);

        // Frame 0 went to the fade-in. Steps of two then read 2, 4, 6 and 8, and position 10 wraps
        // to 0.
        Assert.Equal(RampValues(2, 4, 6, 8, 0), Mix(5));
    }

    [Fact]
    public void Pausing_holds_the_place_and_stopping_silences()
    {
        Apply(Voice(loop: true));
        Mix(3);

        Apply(Voice(loop: true, state: AudioVoiceState.Paused));
        Assert.All(Mix(4), s => Assert.Equal(0f, s));

        Apply(Voice(loop: true));
        // Samples 0 to 2 were heard before the pause, so playback resumes at 3. The values are
        // exact, so resuming does not fade in as a new start does.
        Assert.Equal(RampValues(3, 4), Mix(2));

        Apply(Voice(loop: true, state: AudioVoiceState.Stopped));
        Assert.All(Mix(4), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_new_play_starts_the_clip_over()
    {
        Apply(Voice(loop: true, generation: 1));
        Mix(6);

        Apply(Voice(loop: true, generation: 2));
        Mix(1);

        // Sample 0 went to the first buffer after the restart. Without a restart these two would
        // be samples 7 and 8.
        Assert.Equal(RampValues(1, 2), Mix(2));
    }

    [Fact]
    public void Volume_changes_ramp_across_a_buffer_instead_of_jumping()
    {
        // A clip of constant 1 makes each output sample equal to the gain applied to it.
        var flat = new AudioClip("flat", Enumerable.Repeat(1f, 100).ToArray(), 1, Rate);
        Apply(Voice(flat, loop: true));
        Mix(10);

        Apply(Voice(flat, loop: true, volume: 0f));
        var fade = Mix(10);

        // The ramp starts from the old volume and falls with each frame; the new volume of 0 holds
        // from the next buffer on.
        Assert.Equal(1f, fade[0], 4);
        Assert.True(fade.Zip(fade.Skip(1)).All(p => p.Second < p.First));
        Assert.All(Mix(4), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Destroyed_sources_are_forgotten()
    {
        Apply(Voice(loop: true));
        Mix(2);

        _mixer.Apply([], [], [1]);

        Assert.Equal(0, _mixer.ActiveVoices);
        Assert.All(Mix(4), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void One_shots_play_once_on_top_of_the_voices()
    {
        _mixer.Apply([], [new AudioOneShot(Ramp, 0.5f, 1f, 0), new AudioOneShot(Ramp, 0.5f, 1f, 0)], []);

        var first = Mix(10);
        // Two copies at half volume add up to the clip itself. The first sample matches too, so
        // one-shots start without a fade.
        Assert.Equal(Ramp.samples, first.Select(s => s).ToArray());
        Assert.All(Mix(3), s => Assert.Equal(0f, s));
        Assert.Equal(0, _mixer.ActiveVoices);
    }

    [Fact]
    public void Too_many_one_shots_drop_the_oldest()
    {
        var shots = Enumerable.Range(0, Mixer.MaxOneShots + 10).Select(_ => new AudioOneShot(Ramp, 0.01f, 1f, 0)).ToList();

        _mixer.Apply([], shots, []);

        Assert.Equal(Mixer.MaxOneShots, _mixer.ActiveVoices);
    }

    [Fact]
    public void Stereo_clips_keep_their_sides()
    {
        var stereo = new AudioClip("lr", [0.25f, -0.5f, 0.25f, -0.5f, 0.25f, -0.5f, 0.25f, -0.5f], 2, Rate);
        _mixer.Apply([], [new AudioOneShot(stereo, 1f, 1f, 0)], []);

        var buffer = new float[4];
        _mixer.Mix(buffer);

        // Four floats are two frames, and a stereo clip passes through with its left and right
        // samples in place.
        Assert.Equal([0.25f, -0.5f, 0.25f, -0.5f], buffer);
    }

    [Fact]
    public void Loud_pile_ups_stay_within_full_scale()
    {
        var loud = new AudioClip("loud", Enumerable.Repeat(0.9f, 20).ToArray(), 1, Rate);
        // Five copies of 0.9 sum to 4.5, which has to come out near full scale but not beyond it.
        _mixer.Apply([], Enumerable.Range(0, 5).Select(_ => new AudioOneShot(loud, 1f, 1f, 0)).ToList(), []);

        var buffer = new float[20];
        _mixer.Mix(buffer);

        Assert.All(buffer, s => Assert.InRange(s, -1f, 1f));
        Assert.True(buffer[0] > 0.99f);
    }
}
