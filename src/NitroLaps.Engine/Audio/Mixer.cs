/*
 * Apply turns the engine's source states and new one-shots into voices, and Mix later has Render
 * add each playing voice into the output buffer. Source voices are kept by id from call to call,
 * while one-shots stay in a list until they run out or are pushed out. Playback position lives in
 * the voice, so Apply restarts a clip only when its play generation or the clip itself changes.
 * Apply, Mix's voice pass and ActiveVoices share one lock, so a mix sees all of an Apply or none
 * of it.
 */
namespace NitroLaps.Engine.Audio;

/// <summary>
/// Mixes clips into interleaved stereo floats: linear resampling for pitch, seamless loops, and volume
/// ramps across each buffer so level changes do not click. Fed from the game thread, read from the audio thread
/// of the sound card or from <see cref="AudioRecorder"/>, so what is recorded is what the player hears.
/// </summary>
public sealed class Mixer
{
    /// <summary>More simultaneous one-shots than this drop the oldest.</summary>
    public const int MaxOneShots = 32;

    /// <summary>
    /// Guards both collections and the fields of the voices in them; Render relies on Mix holding
    /// it.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly int _outputRate;
    private readonly Dictionary<int, Voice> _sources = new();
    private readonly List<Voice> _oneShots = new();

    public Mixer(int outputRate) => _outputRate = outputRate;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public double Position; // in clip frames
        public float Pitch = 1f;
        public float Volume;
        /// <summary>
        /// Gain the last rendered buffer was heading for; the next ramp starts here, so levels join
        /// up.
        /// </summary>
        public float LastVolume;
        public bool Loop;
        public bool Playing;
        public bool Paused;
        /// <summary>
        /// Play generation last started. MinValue stands for none, so any other incoming number
        /// starts the clip.
        /// </summary>
        public int Generation = int.MinValue;
    }

    public int ActiveVoices
    {
        get
        {
            lock (_gate)
            {
                var n = _oneShots.Count;
                foreach (var v in _sources.Values)
                {
                    if (v.Playing && !v.Paused)
                        n++;
                }
                return n;
            }
        }
    }

    /// <summary>Brings the voices in line with the engine's sources, starts the one-shots, forgets destroyed sources.</summary>
    public void Apply(List<AudioVoice> voices, List<AudioOneShot> oneShots, List<int> released)
    {
        lock (_gate)
        {
            // Removal comes first, so an id that is also in voices gets a fresh voice.
            foreach (var id in released)
                _sources.Remove(id);
            foreach (var v in voices)
            {
                if (!_sources.TryGetValue(v.SourceId, out var voice))
                    _sources[v.SourceId] = voice = new Voice();
                // Forgetting the generation makes a new clip start even when PlayGeneration has
                // not changed.
                if (!ReferenceEquals(voice.Clip, v.Clip))
                {
                    voice.Clip = v.Clip;
                    voice.Playing = false;
                    voice.Generation = int.MinValue;
                }
                voice.Volume = v.Volume;
                voice.Pitch = v.Pitch;
                voice.Loop = v.Loop;
                if (v.State == AudioVoiceState.Stopped || v.Clip is null)
                {
                    voice.Playing = false;
                    continue;
                }
                // With an unchanged generation Position is left alone, so v.Time matters only at a
                // start, and a finished clip stays silent.
                if (v.PlayGeneration != voice.Generation)
                {
                    voice.Generation = v.PlayGeneration;
                    voice.Position = Math.Max(0f, v.Time) * v.Clip.sampleRate;
                    voice.Playing = true;
                    // Starting from zero fades the source in over its first buffer.
                    voice.LastVolume = 0f;
                }
                voice.Paused = v.State == AudioVoiceState.Paused;
            }
            foreach (var shot in oneShots)
            {
                if (_oneShots.Count >= MaxOneShots)
                    _oneShots.RemoveAt(0);
                // LastVolume equals Volume here, so a one-shot starts at full level without a
                // fade-in.
                _oneShots.Add(new Voice
                {
                    Clip = shot.Clip,
                    Volume = shot.Volume,
                    LastVolume = shot.Volume,
                    Pitch = shot.Pitch,
                    Playing = true,
                });
            }
        }
    }

    /// <summary>Fills interleaved stereo output.</summary>
    public void Mix(Span<float> output)
    {
        // Render adds to what is there, so the buffer must start silent.
        output.Clear();
        lock (_gate)
        {
            foreach (var voice in _sources.Values)
            {
                if (voice.Playing && !voice.Paused)
                    Render(voice, output);
            }
            // Walks backwards so that RemoveAt does not shift entries still to be visited.
            for (var i = _oneShots.Count - 1; i >= 0; i--)
            {
                var shot = _oneShots[i];
                Render(shot, output);
                if (!shot.Playing)
                    _oneShots.RemoveAt(i);
            }
        }
        for (var i = 0; i < output.Length; i++)
        {
            // Soft limit: loud pile-ups saturate instead of wrapping or clipping hard.
            var s = output[i];
            output[i] = s > 1f || s < -1f ? MathF.Tanh(s) : s;
        }
    }

    private void Render(Voice voice, Span<float> output)
    {
        var clip = voice.Clip;
        if (clip is null || clip.frameCount == 0)
        {
            voice.Playing = false;
            return;
        }
        var samples = clip.samples;
        var channels = clip.channels;
        var length = clip.frameCount;
        // Clip frames per output frame: a 22050 Hz clip at pitch 1 into 44100 Hz gives 0.5, at
        // pitch 2 gives 1.
        var step = (double)clip.sampleRate * voice.Pitch / _outputRate;
        var frames = output.Length / 2;
        var from = voice.LastVolume;
        var to = voice.Volume;
        var position = voice.Position;
        for (var f = 0; f < frames; f++)
        {
            if (position >= length)
            {
                if (!voice.Loop)
                {
                    voice.Playing = false;
                    break;
                }
                // Keeps the overshoot, so the loop stays in time: position 100.5 in a 100-frame
                // clip becomes 0.5.
                position %= length;
            }
            var i0 = (int)position;
            var frac = (float)(position - i0);
            var i1 = i0 + 1;
            // The last frame blends into the first when looping, otherwise with itself, which
            // avoids reading past the end.
            if (i1 >= length)
                i1 = voice.Loop ? 0 : i0;
            // From 0 to 1 over 4 frames gives 0, 0.25, 0.5, 0.75; the next buffer begins at 1.
            var gain = from + (to - from) * (f / (float)frames);
            float left, right;
            if (channels == 1)
            {
                left = right = samples[i0] + (samples[i1] - samples[i0]) * frac;
            }
            else
            {
                left = samples[i0 * 2] + (samples[i1 * 2] - samples[i0 * 2]) * frac;
                right = samples[i0 * 2 + 1] + (samples[i1 * 2 + 1] - samples[i0 * 2 + 1]) * frac;
            }
            output[f * 2] += left * gain;
            output[f * 2 + 1] += right * gain;
            position += step;
        }
        // May lie at or past the end; the next call then wraps it or stops the voice.
        voice.Position = position;
        voice.LastVolume = to;
    }
}
