using System.Numerics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.UI;

/// <summary>How a keyframe is reached from the one before it.</summary>
public enum Ease
{
    Linear,
    In,
    Out,
    InOut,

    /// <summary>Holds the previous value and jumps at the key.</summary>
    Step,
}

/// <summary>
/// A UI animation built in code: a duration, keyframed tracks (offset in pixels, uniform scale, clockwise
/// rotation in degrees, group alpha) and timed events that send a message to the animated object. Tracks
/// without keys leave their property alone. One clip can be shared by many animators.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<Key> _offset = new();
    private readonly List<Key> _scale = new();
    private readonly List<Key> _rotation = new();
    private readonly List<Key> _alpha = new();
    private readonly List<ClipEvent> _events = new();

    public AnimationClip(string name, float duration)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("A clip needs a name.", nameof(name));
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), "A clip's duration must be zero or more seconds.");
        this.name = name;
        this.duration = duration;
    }

    public string name { get; }
    public float duration { get; }

    /// <summary>Starts over at the end (clips of zero length never loop).</summary>
    public bool loop { get; set; }

    /// <summary>Clip played when this one ends (a pop-in followed by an idle pulse).</summary>
    public string? next { get; set; }

    public IReadOnlyList<ClipEvent> Events => _events;

    internal bool HasOffset => _offset.Count > 0;
    internal bool HasScale => _scale.Count > 0;
    internal bool HasRotation => _rotation.Count > 0;
    internal bool HasAlpha => _alpha.Count > 0;

    public AnimationClip OffsetKey(float time, Vector2 offset, Ease ease = Ease.Linear) => AddKey(_offset, time, offset, ease);

    public AnimationClip OffsetKey(float time, float x, float y, Ease ease = Ease.Linear) => OffsetKey(time, new Vector2(x, y), ease);

    public AnimationClip ScaleKey(float time, float scale, Ease ease = Ease.Linear) => AddKey(_scale, time, new Vector2(scale, 0), ease);

    public AnimationClip RotationKey(float time, float degrees, Ease ease = Ease.Linear) => AddKey(_rotation, time, new Vector2(degrees, 0), ease);

    public AnimationClip AlphaKey(float time, float alpha, Ease ease = Ease.Linear) => AddKey(_alpha, time, new Vector2(alpha, 0), ease);

    /// <summary>At <paramref name="time"/>, sends <paramref name="method"/> (with the argument, if any) to the animated object.</summary>
    public AnimationClip EventAt(float time, string method, object? argument = null)
    {
        var e = new ClipEvent(Math.Clamp(time, 0f, duration), method, argument);
        var at = _events.Count;
        while (at > 0 && _events[at - 1].time > e.time)
            at--;
        _events.Insert(at, e);
        return this;
    }

    internal Vector2 Offset(float t) => Sample(_offset, t);

    internal float Scale(float t) => Sample(_scale, t).X;

    internal float Rotation(float t) => Sample(_rotation, t).X;

    internal float Alpha(float t) => Sample(_alpha, t).X;

    private AnimationClip AddKey(List<Key> track, float time, Vector2 value, Ease ease)
    {
        var key = new Key(Math.Clamp(time, 0f, duration), value, ease);
        // Keys stay sorted; one added at the same time as an existing key comes after it.
        var at = track.Count;
        while (at > 0 && track[at - 1].Time > key.Time)
            at--;
        track.Insert(at, key);
        return this;
    }

    private static Vector2 Sample(List<Key> track, float t)
    {
        if (t <= track[0].Time)
            return track[0].Value;
        for (var i = 1; i < track.Count; i++)
        {
            var b = track[i];
            if (t < b.Time)
            {
                var a = track[i - 1];
                var u = (t - a.Time) / (b.Time - a.Time);
                return Vector2.Lerp(a.Value, b.Value, Shape(b.Ease, u));
            }
        }
        return track[^1].Value;
    }

    private static float Shape(Ease ease, float u) => ease switch
    {
        Ease.In => u * u,
        Ease.Out => 1f - (1f - u) * (1f - u),
        Ease.InOut => u < 0.5f ? 2f * u * u : 1f - 2f * (1f - u) * (1f - u),
        Ease.Step => 0f,
        _ => u,
    };

    private readonly record struct Key(float Time, Vector2 Value, Ease Ease);
}

/// <summary>A message sent by a clip at a time into it.</summary>
public readonly record struct ClipEvent(float time, string method, object? argument);

public enum AnimatorUpdateMode
{
    /// <summary>Follows game time: stands still while the game speed factor is 0.</summary>
    GameTime,

    /// <summary>Follows real time (menus that animate while the game is paused).</summary>
    RealTime,
}

/// <summary>
/// Plays named clips on its object: <see cref="SetTrigger"/> starts the clip of that name from the beginning.
/// The pose goes to the object's <see cref="RectTransform"/> visual properties and <see cref="CanvasGroup"/>
/// alpha (added when a clip needs them). Events are sent with <see cref="GameObject.SendMessage"/> on the
/// frame the clip's time reaches them.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly List<string> _fired = new();
    private AnimationClip? _clip;
    private float _time;
    private float _lastClock;
    private int _nextEvent;
    private int _playId;
    private bool _playing;
    private float _speed = 1f;

    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.GameTime;

    public float speed
    {
        get => _speed;
        set => _speed = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>Clip played whenever the animator is enabled with nothing playing.</summary>
    public string? defaultState { get; set; }

    public IReadOnlyCollection<AnimationClip> Clips => _clips.Values;

    public const int MaxRecordedTriggers = 256;

    /// <summary>The triggers set so far (the latest <see cref="MaxRecordedTriggers"/>), oldest first; tests read it.</summary>
    public IReadOnlyList<string> FiredTriggers => _fired;

    /// <summary>Name of the clip playing or last played, or null.</summary>
    public string? currentState => _clip?.name;

    public bool isPlaying => _playing;

    /// <summary>Seconds into the current clip.</summary>
    public float stateTime => _time;

    public float normalizedTime => _clip is null ? 0f : _clip.duration <= 0f ? 1f : _time / _clip.duration;

    public Animator AddClip(AnimationClip clip)
    {
        _clips[clip.name] = clip;
        return this;
    }

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    public bool WasTriggered(string name) => _fired.Contains(name);

    public void ClearFiredTriggers() => _fired.Clear();

    /// <summary>Records the trigger and plays the clip of that name from its start (a warning if there is none).</summary>
    public void SetTrigger(string name)
    {
        // Bounded so a HUD animator triggered all race long does not grow without end.
        if (_fired.Count >= MaxRecordedTriggers)
            _fired.RemoveAt(0);
        _fired.Add(name);
        if (!_clips.ContainsKey(name))
        {
            Log.Warning($"Animator on '{SafeName}' has no clip for trigger '{name}'.");
            return;
        }
        Play(name);
    }

    /// <summary>Plays a clip from its start without recording a trigger.</summary>
    public void Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
            return;
        _clip = clip;
        _time = 0f;
        _nextEvent = 0;
        _playId++;
        _playing = true;
        _lastClock = Now();
        // Show the first pose at once so the frame before the first advance does not flash the old one.
        ApplyPose();
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => _playing = false;

    protected override void OnEnable()
    {
        // Time spent disabled does not count.
        _lastClock = Now();
        if (!_playing && defaultState is not null && _clips.ContainsKey(defaultState))
            Play(defaultState);
        else
            ApplyPose();
    }

    protected override void Update()
    {
        var now = Now();
        var delta = (now - _lastClock) * _speed;
        _lastClock = now;
        if (!_playing || _clip is null)
            return;
        Advance(delta);
        if (Alive && _clip is not null)
            ApplyPose();
    }

    private void Advance(float delta)
    {
        var clip = _clip!;
        var id = _playId;
        var target = _time + delta;
        for (var wraps = 0; wraps < 1000; wraps++)
        {
            var end = MathF.Min(target, clip.duration);
            if (!FireEventsUpTo(clip, end, id))
                return;
            if (target < clip.duration)
            {
                _time = target;
                return;
            }
            if (!clip.loop || clip.duration <= 0f)
            {
                _time = clip.duration;
                _playing = false;
                ApplyPose();
                if (clip.next is not null && _clips.ContainsKey(clip.next))
                    Play(clip.next);
                return;
            }
            target -= clip.duration;
            _time = 0f;
            _nextEvent = 0;
        }
        _time = target % clip.duration;
    }

    /// <summary>Sends due events; false when one of them started another clip or switched the animator off.</summary>
    private bool FireEventsUpTo(AnimationClip clip, float time, int id)
    {
        var events = clip.Events;
        while (_nextEvent < events.Count && events[_nextEvent].time <= time)
        {
            var e = events[_nextEvent++];
            gameObject.SendMessage(e.method, e.argument);
            if (_playId != id || !isActiveAndEnabled)
                return false;
        }
        return true;
    }

    private void ApplyPose()
    {
        var clip = _clip;
        // Before its object first comes alive the pose waits for OnEnable.
        if (clip is null || !Alive || !Awoken)
            return;
        var t = _time;
        if (clip.HasOffset || clip.HasScale || clip.HasRotation)
        {
            var rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            if (clip.HasOffset)
                rt.visualOffset = clip.Offset(t);
            if (clip.HasScale)
                rt.visualScale = clip.Scale(t);
            if (clip.HasRotation)
                rt.visualRotation = clip.Rotation(t);
        }
        if (clip.HasAlpha)
        {
            var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
            group.alpha = clip.Alpha(t);
        }
    }

    private float Now()
    {
        var host = Awoken && Alive ? gameObject.Host : EngineHost.CurrentOrNull;
        if (host is null)
            return 0f;
        return updateMode == AnimatorUpdateMode.RealTime ? host.Clock.RealTime : host.Clock.GameTime;
    }

    private string SafeName => Awoken && Alive ? name : "?";
}
