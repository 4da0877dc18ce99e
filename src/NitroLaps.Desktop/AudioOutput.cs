using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using Raylib_cs;

namespace NitroLaps.Desktop;

/// <summary>
/// Makes the engine's audio state audible: after each frame it mirrors every source's voice and takes the
/// queued one-shots; the engine's mixer on raylib's audio thread plays them
/// through one stream. Without an audio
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

    /// <summary>Call once per frame after the engine frame; <paramref name="recorder"/> gets the same state and the frame's real time.</summary>
    public void Update(AudioRecorder? recorder = null, float seconds = 0f)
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
        recorder?.Record(_voices, _shots, _released, seconds);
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
