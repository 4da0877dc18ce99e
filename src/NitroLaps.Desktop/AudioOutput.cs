using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using Raylib_cs;

namespace NitroLaps.Desktop;

/// <summary>
/// Makes the engine's audio state audible: after each frame it mirrors every source's voice and takes the
/// queued one-shots; a mixer on raylib's audio thread plays them through one stream. Without an audio
/// device the game runs silent.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 44_100;

    private static Mixer? _active;

    private readonly EngineHost _engine;
    private readonly Mixer _mixer = new(SampleRate);
    private readonly List<AudioVoice> _voices = new();
    private readonly List<AudioOneShot> _shots = new();
    private readonly List<int> _released = new();
    private readonly bool _open;
    private AudioStream _stream;

    private AudioOutput(EngineHost engine, bool open)
    {
        _engine = engine;
        _open = open;
        if (!open)
            return;
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        _active = _mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public bool IsOpen => _open;

    internal Mixer Mixer => _mixer;

    public static AudioOutput Open(EngineHost engine)
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; the game runs silent.");
            return new AudioOutput(engine, open: false);
        }
        return new AudioOutput(engine, open: true);
    }

    /// <summary>Call once per frame after the engine frame.</summary>
    public void Update()
    {
        var audio = _engine.Audio;
        audio.CollectVoices(_voices);
        _shots.Clear();
        audio.DrainOneShots(_shots);
        _released.Clear();
        audio.DrainReleased(_released);
        // Without a device the queues are still drained so they do not fill up.
        if (_open)
            _mixer.Apply(_voices, _shots, _released);
    }

    /// <summary>
    /// ALSA prints every failed probe to stderr itself (dozens of lines on a machine without a sound card);
    /// the one line this class logs says it better. The handler is set on the library the audio backend loads.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux())
            return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        set(&IgnoreAlsaError);
    }

    // Declared without ALSA's trailing variadic arguments, which it never needs to read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var mixer = _active;
            if (mixer is null)
                span.Clear();
            else
                mixer.Mix(span);
        }
        catch (Exception)
        {
            span.Clear();
        }
    }

    public void Dispose()
    {
        if (!_open)
            return;
        Raylib.StopAudioStream(_stream);
        _active = null;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Mixes clips into interleaved stereo floats: linear resampling for pitch, seamless loops, and volume
/// ramps across each buffer so level changes do not click. Fed from the game thread, read from the audio thread.
/// </summary>
internal sealed class Mixer
{
    /// <summary>More simultaneous one-shots than this drop the oldest.</summary>
    public const int MaxOneShots = 32;

    private readonly Lock _gate = new();
    private readonly int _outputRate;
    private readonly Dictionary<int, Voice> _sources = new();
    private readonly List<Voice> _oneShots = new();

    public Mixer(int outputRate) => _outputRate = outputRate;

    internal sealed class Voice
    {
        public AudioClip? Clip;
        public double Position; // in clip frames
        public float Pitch = 1f;
        public float Volume;
        public float LastVolume;
        public bool Loop;
        public bool Playing;
        public bool Paused;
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
            foreach (var id in released)
                _sources.Remove(id);
            foreach (var v in voices)
            {
                if (!_sources.TryGetValue(v.SourceId, out var voice))
                    _sources[v.SourceId] = voice = new Voice();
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
                if (v.PlayGeneration != voice.Generation)
                {
                    voice.Generation = v.PlayGeneration;
                    voice.Position = Math.Max(0f, v.Time) * v.Clip.sampleRate;
                    voice.Playing = true;
                    voice.LastVolume = 0f;
                }
                voice.Paused = v.State == AudioVoiceState.Paused;
            }
            foreach (var shot in oneShots)
            {
                if (_oneShots.Count >= MaxOneShots)
                    _oneShots.RemoveAt(0);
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
        output.Clear();
        lock (_gate)
        {
            foreach (var voice in _sources.Values)
            {
                if (voice.Playing && !voice.Paused)
                    Render(voice, output);
            }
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
                position %= length;
            }
            var i0 = (int)position;
            var frac = (float)(position - i0);
            var i1 = i0 + 1;
            if (i1 >= length)
                i1 = voice.Loop ? 0 : i0;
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
        voice.Position = position;
        voice.LastVolume = to;
    }
}
