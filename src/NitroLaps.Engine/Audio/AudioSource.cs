using System.Numerics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Audio;

/// <summary>
/// Plays a clip on its object. Playback is tracked in real time (pitch speeds it up), so
/// <see cref="isPlaying"/> turns false when a non-looping clip has run out, whatever the game speed factor.
/// A source stops when it is disabled or its object deactivated; with <see cref="playOnAwake"/> it starts
/// whenever it is enabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public const float MinPitch = 0.1f;
    public const float MaxPitch = 3f;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _playing;
    private bool _paused;
    private float _time;
    private int _generation;
    private long _startedFrame = -1;
    private float _oneShotsUntil = float.NegativeInfinity;

    internal int Id;

    /// <summary>Changing the clip stops what was playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            Stop();
            _clip = value;
        }
    }

    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
    }

    public bool mute { get; set; }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;

    /// <summary>Playing and not paused.</summary>
    public bool isPlaying => _playing && !_paused;

    public bool isPaused => _playing && _paused;

    /// <summary>Playing its clip, or a one-shot of it has not yet run its length (in real time, at its pitch).</summary>
    public bool isSounding => isPlaying || (Awoken && gameObject.Host.Clock.RealTime < _oneShotsUntil);

    /// <summary>Seconds into the clip (at pitch 1 this is real seconds since <see cref="Play"/>).</summary>
    public float time => _time;

    /// <summary>The id voices and released lists use for this source (0 before it first comes alive).</summary>
    public int sourceId => Id;

    /// <summary>Goes up on every <see cref="Play"/>, so the host knows to start the sound over.</summary>
    public int playGeneration => _generation;

    /// <summary>volume × listener volume, or 0 when muted.</summary>
    public float effectiveVolume => mute || !Awoken ? 0f : _volume * gameObject.Host.Audio.ListenerVolume;

    /// <summary>Starts the clip from the beginning (also when paused or already playing).</summary>
    public void Play()
    {
        if (_clip is null)
            return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{SafeName}' cannot play while disabled or inactive.");
            return;
        }
        _playing = true;
        _paused = false;
        _time = 0f;
        _generation++;
        // The sound begins once this frame is over, so this frame's time does not count.
        _startedFrame = gameObject.Host.Clock.FrameCount;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0f;
    }

    public void Pause()
    {
        if (_playing)
            _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Plays a clip once on top of whatever this source plays, at this source's volume and pitch.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!isActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{SafeName}' cannot play a one-shot while disabled or inactive.");
            return;
        }
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        _oneShotsUntil = Math.Max(_oneShotsUntil, gameObject.Host.Clock.RealTime + clip.length / _pitch);
        gameObject.Host.Audio.Enqueue(new AudioOneShot(clip, Math.Min(1f, effectiveVolume * scale), _pitch, Id));
    }

    /// <summary>Plays a clip once without a source (positions are not used: the game's sound is not spatial).</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f) =>
        EngineHost.Current.Audio.PlayOneShot(clip, volume);

    protected override void Awake() => gameObject.Host.Audio.Register(this);

    protected override void OnEnable()
    {
        if (playOnAwake && _clip is not null)
            Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => gameObject.Host.Audio.Unregister(this);

    internal void Advance(float realDelta, long frame)
    {
        if (!_playing || _paused || _clip is null || frame == _startedFrame)
            return;
        _time += realDelta * _pitch;
        var length = _clip.length;
        if (_time < length)
            return;
        if (loop && length > 0f)
            _time %= length;
        else
            Stop();
    }

    internal AudioVoice Voice(bool listenerPaused)
    {
        var state = !_playing ? AudioVoiceState.Stopped
            : _paused || listenerPaused ? AudioVoiceState.Paused
            : AudioVoiceState.Playing;
        return new AudioVoice(Id, _clip, effectiveVolume, _pitch, loop, _generation, state, _time);
    }

    private string SafeName => Awoken && Alive ? name : "?";
}

/// <summary>Static facade over the current host's listener settings.</summary>
public static class AudioListener
{
    /// <summary>Master volume 0..1 applied to every source and one-shot.</summary>
    public static float volume
    {
        get => EngineHost.Current.Audio.ListenerVolume;
        set => EngineHost.Current.Audio.ListenerVolume = value;
    }

    /// <summary>Holds every source where it is (one-shots still play, for pause-menu clicks).</summary>
    public static bool pause
    {
        get => EngineHost.Current.Audio.ListenerPaused;
        set => EngineHost.Current.Audio.ListenerPaused = value;
    }
}
