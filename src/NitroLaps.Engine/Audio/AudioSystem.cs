using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Audio;

public enum AudioVoiceState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// What one source should sound like right now. A host mirrors it: start the clip over whenever
/// <see cref="PlayGeneration"/> differs from the one it last started, pause, resume or stop by
/// <see cref="State"/>, set volume and pitch every frame, and restart a looping voice whose sound ran out.
/// </summary>
public readonly record struct AudioVoice(
    int SourceId,
    AudioClip? Clip,
    float Volume,
    float Pitch,
    bool Loop,
    int PlayGeneration,
    AudioVoiceState State,
    float Time);

/// <summary>A clip to play once, fire and forget, at its final volume.</summary>
public readonly record struct AudioOneShot(AudioClip Clip, float Volume, float Pitch, int SourceId);

/// <summary>
/// Audio state of a host: every source that has come alive, listener volume and pause, and the one-shots
/// waiting for the host. Nothing here makes sound; the desktop host reads <see cref="CollectVoices"/>,
/// <see cref="DrainOneShots"/> and <see cref="DrainReleased"/> after each frame.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>One-shots nobody drains (headless runs) are dropped oldest first beyond this.</summary>
    public const int MaxPendingOneShots = 64;

    private const int MaxPendingReleased = 4096;

    private readonly EngineHost _host;
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioOneShot> _oneShots = new();
    private readonly List<int> _released = new();
    private int _nextId;
    private float _listenerVolume = 1f;

    internal AudioSystem(EngineHost host) => _host = host;

    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool ListenerPaused { get; set; }

    /// <summary>Sources that have come alive and are not destroyed, in creation order.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>One-shots queued since the last drain.</summary>
    public IReadOnlyList<AudioOneShot> PendingOneShots => _oneShots;

    /// <summary>Every one-shot ever queued in this run, drained or not.</summary>
    public long OneShotsPlayed { get; private set; }

    /// <summary>Queues a clip to play once without a source, at volume × listener volume.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        Enqueue(new AudioOneShot(clip, v * _listenerVolume, 1f, 0));
    }

    /// <summary>Clears <paramref name="into"/> and fills it with the state of every source.</summary>
    public void CollectVoices(List<AudioVoice> into)
    {
        into.Clear();
        foreach (var s in _sources)
            into.Add(s.Voice(ListenerPaused));
    }

    /// <summary>Moves the queued one-shots into <paramref name="into"/> (appending) and returns how many.</summary>
    public int DrainOneShots(List<AudioOneShot> into)
    {
        var n = _oneShots.Count;
        into.AddRange(_oneShots);
        _oneShots.Clear();
        return n;
    }

    /// <summary>Moves the ids of sources destroyed since the last drain into <paramref name="into"/>, so the host frees their sounds.</summary>
    public int DrainReleased(List<int> into)
    {
        var n = _released.Count;
        into.AddRange(_released);
        _released.Clear();
        return n;
    }

    internal void Register(AudioSource source)
    {
        source.Id = ++_nextId;
        _sources.Add(source);
    }

    internal void Unregister(AudioSource source)
    {
        if (!_sources.Remove(source))
            return;
        if (_released.Count >= MaxPendingReleased)
            _released.RemoveAt(0);
        _released.Add(source.Id);
    }

    internal void Enqueue(AudioOneShot shot)
    {
        if (_oneShots.Count >= MaxPendingOneShots)
            _oneShots.RemoveAt(0);
        _oneShots.Add(shot);
        OneShotsPlayed++;
    }

    /// <summary>End of frame: advances every playing source by the real time the frame covered.</summary>
    internal void Update(float realDelta)
    {
        if (ListenerPaused)
            return;
        var frame = _host.Clock.FrameCount;
        foreach (var s in _sources)
            s.Advance(realDelta, frame);
    }
}
