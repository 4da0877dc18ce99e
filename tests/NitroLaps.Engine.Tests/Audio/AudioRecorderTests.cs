/*
 * Records what the engine's audio system plays into a WAV held in memory, then reads the file back
 * and looks at single samples. Each test steps the headless host and calls Record once per step
 * with the frame's length, so the recording advances together with the game. Clips of a constant
 * level make the expected sample a plain product of level and volume. Samples are interleaved
 * stereo, so a frame's position in the array is twice its number.
 */
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Engine.Tests.Audio;

public sealed class AudioRecorderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A steady level, so where it plays can be read off the recording.</summary>
    private static AudioClip Level(float value, float seconds) =>
        new("level", Enumerable.Repeat(value, (int)(seconds * AudioRecorder.SampleRate)).ToArray(), 1, AudioRecorder.SampleRate);

    /// <summary>
    /// The scene's builder assigns the source while LoadNow runs, so it is set by the time it is
    /// returned.
    /// </summary>
    private AudioSource Speaker(AudioClip? clip = null, bool loop = false)
    {
        AudioSource source = null!;
        _host.Engine.Scenes.Register("t", _ => source = new GameObject("speaker").AddComponent(new AudioSource { clip = clip, loop = loop }));
        _host.Engine.Scenes.LoadNow("t");
        return source;
    }

    private AudioClip Recorded(Action<AudioRecorder> run)
    {
        using var wav = new MemoryStream();
        // The recorder must be disposed before the stream is read, so that the WAV is complete.
        // The stream itself has to outlive the recorder, since it is rewound and read next.
        using (var recorder = new AudioRecorder(wav))
            run(recorder);
        wav.Position = 0;
        return Wav.Read(wav, "recording");
    }

    [Fact]
    public void Frames_of_a_sixtieth_add_up_to_whole_seconds_of_stereo()
    {
        var clip = Recorded(r =>
        {
            // 120 frames of a sixtieth are two seconds. Rounding each frame's sample count
            // separately must not let the total drift.
            for (var i = 0; i < 120; i++)
            {
                _host.Step();
                r.Record(_host.Engine.Audio, _host.FrameSeconds);
            }
        });

        Assert.Equal((2, AudioRecorder.SampleRate), (clip.channels, clip.sampleRate));
        Assert.Equal(2 * AudioRecorder.SampleRate, clip.frameCount);
    }

    [Fact]
    public void What_a_source_plays_is_in_the_recording_at_its_volume_and_a_muted_one_is_not()
    {
        var source = Speaker(Level(0.5f, 10f), loop: true);
        source.volume = 0.4f;
        var clip = Recorded(r =>
        {
            for (var i = 0; i < 60; i++)
            {
                _host.Step();
                r.Record(_host.Engine.Audio, _host.FrameSeconds);
            }
            // Muting between the two loops splits one recording into a sounding second and a
            // silent one.
            source.mute = true;
            for (var i = 0; i < 60; i++)
            {
                _host.Step();
                r.Record(_host.Engine.Audio, _host.FrameSeconds);
            }
        });

        // Past the fade-in of the first buffer: half a second in, and after the mute's fade-out.
        Assert.Equal(0.2f, clip.samples[AudioRecorder.SampleRate], 0.001f);
        // The second sample from the end is the left channel of the last frame.
        Assert.Equal(0f, clip.samples[^2], 0.001f);
    }

    [Fact]
    public void One_shots_are_recorded_and_keep_their_source_sounding_for_their_length()
    {
        var source = Speaker();
        _host.Step();
        source.PlayOneShot(Level(0.25f, 0.5f));
        // A one-shot makes the source sound but does not count as playing, which is about the
        // source's own clip.
        Assert.True(source.isSounding);
        Assert.False(source.isPlaying);

        var clip = Recorded(r =>
        {
            for (var i = 0; i < 60; i++)
            {
                _host.Step();
                r.Record(_host.Engine.Audio, _host.FrameSeconds);
            }
        });

        // These indexes are a quarter and three quarters of a second in, on either side of the
        // one-shot's end at half a second.
        Assert.Equal(0.25f, clip.samples[AudioRecorder.SampleRate / 4 * 2], 0.001f);
        Assert.Equal(0f, clip.samples[AudioRecorder.SampleRate / 4 * 3 * 2], 0.001f);
        Assert.False(source.isSounding);
    }

    [Fact]
    public void A_recording_needs_a_stream_it_can_seek_back_in_for_the_header()
    {
        // A pipe cannot seek, so the constructor has to refuse it before anything is recorded.
        using var pipe = new System.IO.Pipes.AnonymousPipeServerStream();

        Assert.Throws<ArgumentException>(() => new AudioRecorder(pipe));
    }
}
