/*
 * Checks what an AudioSource reports while a headless host advances time, and what the AudioSystem
 * passes on to whoever plays the sound. A test loads a one-source scene with Load, calls the
 * source, steps the host and then reads either the source or its voice. Clips are silent, because
 * length and identity are what count here. Sources are described by voices collected on demand,
 * while one-shots and released ids wait in queues that are emptied by draining.
 */
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    readonly HeadlessHost _host = new();
    AudioSource? _source;

    public void Dispose() => _host.Dispose();

    static AudioClip Clip(float seconds, string name = "clip") => ClipSynth.Silence(name, seconds, sampleRate: 8000);

    AudioSystem Audio => _host.Engine.Audio;

    /// <summary>Builds a scene with one source on an object called "Speaker".</summary>
    AudioSource Load(AudioClip? clip, bool playOnAwake = false, bool loop = false)
    {
        // The component is created inside the scene builder, so it comes alive as part of LoadNow;
        // a play-on-awake source is already playing when this returns.
        _host.Engine.Scenes.Register("t", _ =>
        {
            _source = new GameObject("Speaker").AddComponent(new AudioSource { clip = clip, playOnAwake = playOnAwake, loop = loop });
        });
        _host.Engine.Scenes.LoadNow("t");
        return _source!;
    }

    /// <summary>
    /// Fails unless the source has exactly one voice. A stopped or inactive source still has one,
    /// with the state Stopped, until its object is destroyed.
    /// </summary>
    AudioVoice Voice(AudioSource s)
    {
        var voices = new List<AudioVoice>();
        Audio.CollectVoices(voices);
        return Assert.Single(voices, v => v.SourceId == s.sourceId);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0f, 1f, 1f)]   // a paused game does not hold sound back
    [InlineData(1f, 2f, 0.5f)] // higher pitch plays faster
    [InlineData(1f, 0.5f, 2f)]
    public void Playing_ends_once_the_clip_has_run_its_length_in_real_time(float speedFactor, float pitch, float seconds)
    {
        var source = Load(Clip(1f));
        source.pitch = pitch;
        _host.Engine.Clock.SpeedFactor = speedFactor;

        source.Play();
        // Looks 0.1 s before the expected end and again 0.1 s after it, which leaves room for
        // whole frames. At pitch 2 the one-second clip must end between 0.4 and 0.6 s.
        _host.StepSeconds(seconds - 0.1f);
        Assert.True(source.isPlaying);
        _host.StepSeconds(0.2f);

        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.Equal(AudioVoiceState.Stopped, Voice(source).State);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps_its_time()
    {
        var source = Load(Clip(1f), loop: true);

        source.Play();
        _host.StepSeconds(3.5f);

        Assert.True(source.isPlaying);
        // After 3.5 s a one-second clip is at 0.5 in its fourth round. The margin allows for frame
        // steps.
        Assert.InRange(source.time, 0.45f, 0.55f);
        // Wrapping round is not a new play, so the generation stays at 1 and the host has no
        // reason to restart the sound.
        Assert.Equal(1, source.playGeneration);
    }

    [Fact]
    public void Pause_holds_the_time_and_unpause_carries_on_from_there()
    {
        var source = Load(Clip(1f));
        source.Play();
        _host.StepSeconds(0.5f);

        source.Pause();
        var held = source.time;
        // Two seconds is longer than the whole clip, so a clock that kept running would show.
        _host.StepSeconds(2f);
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        Assert.Equal(held, source.time);
        Assert.Equal(AudioVoiceState.Paused, Voice(source).State);

        source.UnPause();
        // 0.5 s before the pause and 0.4 s after make 0.9, still inside the clip; the next 0.2 s
        // go past its end.
        _host.StepSeconds(0.4f);
        Assert.True(source.isPlaying);
        _host.StepSeconds(0.2f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Stop_ends_playback_and_rewinds()
    {
        var source = Load(Clip(1f));
        source.Play();
        _host.StepSeconds(0.3f);

        source.Stop();
        _host.Step();

        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.Equal(AudioVoiceState.Stopped, Voice(source).State);
    }

    [Fact]
    public void Every_play_raises_the_generation_so_the_host_restarts_the_sound()
    {
        var clip = Clip(1f);
        var source = Load(clip);

        source.Play();
        _host.StepSeconds(0.5f);
        // Playing again half-way through starts over: the time goes back to 0 and the generation
        // to 2.
        source.Play();

        var voice = Voice(source);
        Assert.Equal(2, voice.PlayGeneration);
        Assert.Equal(0f, voice.Time);
        Assert.Same(clip, voice.Clip);
        Assert.Equal(AudioVoiceState.Playing, voice.State);
    }

    /// <summary>
    /// The source's volume is held between 0 and 1 before it is multiplied: 1.5 counts as 1 and -1
    /// as 0, while 0.5 at a listener volume of 0.5 gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 1f, 0.5f)]
    [InlineData(0.5f, true, 1f, 0f)]
    [InlineData(0.5f, false, 0.5f, 0.25f)]
    [InlineData(1.5f, false, 1f, 1f)]
    [InlineData(-1f, false, 1f, 0f)]
    public void The_effective_volume_is_volume_times_listener_volume_unless_muted(float volume, bool mute, float listener, float expected)
    {
        var source = Load(Clip(1f));
        source.volume = volume;
        source.mute = mute;
        // The listener's volume is static, so it applies to all sources and not just to this one.
        AudioListener.volume = listener;

        source.Play();

        Assert.Equal(expected, Voice(source).Volume, 5);
        Assert.Equal(expected, source.effectiveVolume, 5);
    }

    /// <summary>
    /// Pitch is clamped to 0.1–3 when read back; zero would otherwise mean a clip that does not
    /// end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(9f, 3f)]
    [InlineData(1.25f, 1.25f)]
    public void Pitch_stays_within_its_range(float set, float expected)
    {
        Assert.Equal(expected, new AudioSource { pitch = set }.pitch);
    }

    [Fact]
    public void One_shots_are_queued_at_their_final_volume_and_drained_once()
    {
        var source = Load(Clip(1f));
        var click = Clip(0.1f, "click");
        source.volume = 0.5f;
        AudioListener.volume = 0.8f;

        // Source 0.5 × one-shot 0.5 × listener 0.8 = 0.2. The next call has no source, so 0.25 ×
        // 0.8 gives the same 0.2.
        source.PlayOneShot(click, 0.5f);
        Audio.PlayOneShot(click, 0.25f);
        // Passing frames must not drop or repeat what waits in the queue.
        _host.StepFrames(3);

        var drained = new List<AudioOneShot>();
        Assert.Equal(2, Audio.DrainOneShots(drained));
        // The first drain emptied the queue, so this one returns 0 and the list keeps its two
        // entries.
        Assert.Equal(0, Audio.DrainOneShots(drained));
        Assert.Equal(2, drained.Count);
        Assert.Same(click, drained[0].Clip);
        Assert.Equal(0.2f, drained[0].Volume, 5);
        Assert.Equal(0.2f, drained[1].Volume, 5);
        Assert.False(source.isPlaying);
        // A running total, which draining does not lower.
        Assert.Equal(2, Audio.OneShotsPlayed);
    }

    [Fact]
    public void Undrained_one_shots_keep_only_the_newest()
    {
        var source = Load(Clip(1f));
        // Ten more than the queue holds, each a separate clip so that the survivors can be told
        // apart.
        var clips = Enumerable.Range(0, AudioSystem.MaxPendingOneShots + 10).Select(i => Clip(0.01f, $"c{i}")).ToList();

        foreach (var c in clips)
            source.PlayOneShot(c);

        Assert.Equal(AudioSystem.MaxPendingOneShots, Audio.PendingOneShots.Count);
        // The last clip played is still at the end, so the oldest ones gave way. The total below
        // counts the dropped ones too.
        Assert.Same(clips[^1], Audio.PendingOneShots[^1].Clip);
        Assert.Equal(clips.Count, Audio.OneShotsPlayed);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Play_on_awake_starts_the_clip_when_the_source_comes_alive(bool playOnAwake, bool expected)
    {
        var source = Load(Clip(1f), playOnAwake);

        Assert.Equal(expected, source.isPlaying);
    }

    [Fact]
    public void Deactivating_stops_the_source_and_reactivating_replays_it_on_awake()
    {
        var source = Load(Clip(1f), playOnAwake: true);
        _host.StepSeconds(0.3f);

        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        Assert.Equal(AudioVoiceState.Stopped, Voice(source).State);
        source.Play();
        Assert.False(source.isPlaying); // an inactive source cannot play
        // The refused Play leaves a warning that names the object, instead of throwing.
        Assert.Contains(_host.Engine.LogLines, l => l.StartsWith("[warn]") && l.Contains("Speaker"));

        source.gameObject.SetActive(true);
        Assert.True(source.isPlaying);
        // The first awake made generation 1 and this one makes 2; the refused Play in between did
        // not count.
        Assert.Equal(2, source.playGeneration);
    }

    [Fact]
    public void A_destroyed_source_leaves_the_voices_and_its_id_is_released_once()
    {
        var source = Load(Clip(1f), playOnAwake: true);
        // The id is read before the object is destroyed, because afterwards there is no voice to
        // read it from.
        var id = Voice(source).SourceId;

        GameObject.Destroy(source.gameObject);
        _host.Step();

        var voices = new List<AudioVoice>();
        Audio.CollectVoices(voices);
        Assert.Empty(voices);
        var released = new List<int>();
        Audio.DrainReleased(released);
        // The second drain goes into the same list, so an id released twice would show up as a
        // second entry.
        Audio.DrainReleased(released);
        Assert.Equal([id], released);
    }

    [Fact]
    public void Changing_the_clip_stops_what_was_playing()
    {
        var source = Load(Clip(1f));
        source.Play();

        // Assigning another clip is enough to stop playback; the new clip does not start by
        // itself.
        source.clip = Clip(2f);

        Assert.False(source.isPlaying);
    }

    [Fact]
    public void The_listener_pause_holds_every_source_in_place()
    {
        var source = Load(Clip(1f));
        source.Play();
        _host.StepSeconds(0.2f);
        var held = source.time;

        AudioListener.pause = true;
        _host.StepSeconds(2f);

        Assert.Equal(held, source.time);
        // The voice reads as paused although Pause was not called on the source itself.
        Assert.Equal(AudioVoiceState.Paused, Voice(source).State);
        AudioListener.pause = false;
        // 0.2 s before the pause and 1 s after it exceed the one-second clip, so playback resumed
        // by itself and ran out.
        _host.StepSeconds(1f);
        Assert.False(source.isPlaying);
    }
}
