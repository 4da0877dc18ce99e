/*
 * Drives Animator through whole scenes, frame by frame, and checks clip poses, timed events, clip
 * changes and the clock in use. Scene builds a banner image that carries an EventLog and an
 * Animator with the given clips. A test then sets a trigger, steps the engine at 60 frames a
 * second, and reads the log, the animator's state or the drawn items. The last test evaluates a
 * clip directly, without a scene.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using static NitroLaps.Engine.Tests.UI.UIBuild;

namespace NitroLaps.Engine.Tests.UI;

/// <summary>Receives clip events and notes the game and real time of each.</summary>
sealed class EventLog : Behaviour
{
    public readonly List<(string Method, object? Argument, float GameTime, float RealTime)> Calls = new();

    /// <summary>
    /// Clip events find these methods by name, so renaming one means changing the matching string
    /// in EventAt as well.
    /// </summary>
    void Shown(object? argument) => Calls.Add(("Shown", argument, Time.GameTime, Time.RealTime));

    void Beat() => Calls.Add(("Beat", null, Time.GameTime, Time.RealTime));

    /// <summary>
    /// Sets a trigger from inside an event, while the animator is still playing the clip that
    /// raised it.
    /// </summary>
    void Chain() => GetComponent<Animator>()!.SetTrigger("Other");
}

public sealed class AnimatorTests
{
    Animator? _animator;
    EventLog? _log;
    Image? _image;

    /// <summary>
    /// The fields are filled while the scene is being built, so a test must call Scene before it
    /// touches _animator, _log or _image.
    /// </summary>
    UIScene Scene(params AnimationClip[] clips) => new(() =>
    {
        _image = Panel(NewCanvas(), "Banner", 100, 100, 200, 50);
        _log = _image.gameObject.AddComponent<EventLog>();
        _animator = _image.gameObject.AddComponent<Animator>();
        foreach (var c in clips)
            _animator.AddClip(c);
    });

    /// <summary>
    /// The fade ends at 0.5 s, at the same moment as the event, while the slide goes on to 1 s.
    /// Different times for each track let a test tell them apart.
    /// </summary>
    static AnimationClip Show() => new AnimationClip("Show", 1f)
        .AlphaKey(0f, 0f)
        .AlphaKey(0.5f, 1f)
        .OffsetKey(0f, 0, 40)
        .OffsetKey(1f, 0, 0, Ease.Out)
        .EventAt(0.5f, "Shown", "hello");

    [Fact]
    public void A_trigger_plays_its_clip_and_the_timed_event_arrives_once_at_that_game_time()
    {
        using var s = Scene(Show());
        s.Step(10);
        var start = s.Engine.Clock.GameTime;

        _animator!.SetTrigger("Show");
        s.Step(29); // 29/60 s: not yet
        Assert.Empty(_log!.Calls);
        s.Step(60);

        var call = Assert.Single(_log.Calls);
        Assert.Equal("hello", call.Argument);
        // Events fire on the first frame at or after their time, so the call may come up to one
        // frame late but not early. The small margin absorbs float rounding.
        Assert.InRange(call.GameTime - start, 0.5f - 1e-4f, 0.5f + s.Host.FrameSeconds + 1e-4f);
        Assert.Equal(["Show"], _animator.FiredTriggers);
        Assert.Equal("Show", _animator.currentState);
        Assert.False(_animator.isPlaying);
    }

    [Fact]
    public void The_pose_applies_at_once_and_follows_the_keys()
    {
        using var s = Scene(Show());

        _animator!.SetTrigger("Show");
        Assert.DoesNotContain(s.Draw(), i => i.Source == _image); // fully transparent before any frame ran

        s.Step(15); // a quarter second in; the offset eases out from 40 px below
        var quarter = s.DrawnBy(_image!);
        // At 0.25 s the alpha is halfway to its key at 0.5 s, which gives 0.5. The offset has
        // eased out to 40 * 0.75 * 0.75 = 22.5 pixels, so the top edge stands at 122.5.
        Assert.Equal(0.5f, quarter.Color.a, 3);
        AssertRect(new UIRectF(100, 122.5f, 200, 50), quarter.Rect);

        s.Step(60);
        var last = s.DrawnBy(_image!);
        Assert.Equal(1f, last.Color.a, 4);
        AssertRect(new UIRectF(100, 100, 200, 50), last.Rect);
    }

    [Fact]
    public void Game_time_animators_stand_still_while_the_speed_factor_is_zero()
    {
        using var s = Scene(Show());
        s.Engine.Clock.SpeedFactor = 0f;

        _animator!.SetTrigger("Show");
        // Two seconds of frames would finish the clip twice over if the stopped clock were
        // ignored.
        s.Step(120);
        Assert.Empty(_log!.Calls);
        Assert.Equal(0f, _animator.stateTime);

        s.Engine.Clock.SpeedFactor = 1f;
        s.Step(40);
        Assert.Single(_log.Calls);
    }

    [Fact]
    public void Real_time_animators_run_while_the_game_is_paused()
    {
        using var s = Scene(Show());
        // With the speed factor at zero only real time moves, so the 40 frames below carry the
        // clip past its event at 0.5 s.
        _animator!.updateMode = AnimatorUpdateMode.RealTime;
        s.Engine.Clock.SpeedFactor = 0f;
        var start = s.Engine.Clock.RealTime;

        _animator.SetTrigger("Show");
        s.Step(40);

        var call = Assert.Single(_log!.Calls);
        Assert.InRange(call.RealTime - start, 0.5f - 1e-4f, 0.5f + s.Host.FrameSeconds + 1e-4f);
    }

    [Fact]
    public void Looping_clips_fire_their_events_every_round_and_speed_scales_time()
    {
        var pulse = new AnimationClip("Pulse", 0.5f) { loop = true }.EventAt(0.25f, "Beat");
        using var s = Scene(pulse);
        _animator!.speed = 2f;

        _animator.SetTrigger("Pulse");
        s.Step(60); // 1 s at double speed: four rounds

        // Clip time runs to 2 s, so the beats fall at 0.25, 0.75, 1.25 and 1.75 s.
        Assert.Equal(4, _log!.Calls.Count);
        Assert.True(_animator.isPlaying);
    }

    [Fact]
    public void A_finished_clip_hands_over_to_its_next_clip()
    {
        var pop = new AnimationClip("Pop", 0.2f) { next = "Idle" }.ScaleKey(0f, 0f).ScaleKey(0.2f, 1f);
        var idle = new AnimationClip("Idle", 1f) { loop = true }.RotationKey(0f, 0f).RotationKey(1f, 360f);
        using var s = Scene(pop, idle);

        _animator!.SetTrigger("Pop");
        Assert.Equal(0f, _image!.GetComponent<RectTransform>()!.visualScale);
        s.Step(30);

        Assert.Equal("Idle", _animator.currentState);
        Assert.True(_animator.isPlaying);
        // Idle has no scale keys, so the 1 left by the last key of Pop stays in place.
        Assert.Equal(1f, _image.GetComponent<RectTransform>()!.visualScale);
        // Moving on through next is not a trigger, so Idle is missing from the list.
        Assert.Equal(["Pop"], _animator.FiredTriggers);
    }

    [Fact]
    public void An_event_that_triggers_another_clip_switches_to_it_cleanly()
    {
        // Chain leaves this clip at 0.1 s, so the Beat at 0.2 s must never arrive. Shown follows
        // half a second after the switch, at about 0.6 s, well within the 60 frames.
        var first = new AnimationClip("First", 1f).EventAt(0.1f, "Chain").EventAt(0.2f, "Beat");
        var other = new AnimationClip("Other", 1f).EventAt(0.5f, "Shown");
        using var s = Scene(first, other);

        _animator!.SetTrigger("First");
        s.Step(60);

        Assert.Equal(["First", "Other"], _animator.FiredTriggers);
        Assert.Equal(["Shown"], _log!.Calls.Select(c => c.Method));
    }

    [Fact]
    public void Unknown_triggers_are_recorded_and_warned_about_without_changing_state()
    {
        using var s = Scene(Show());

        _animator!.SetTrigger("Missing");
        s.Step();

        Assert.True(_animator.WasTriggered("Missing"));
        Assert.Null(_animator.currentState);
        Assert.Contains(s.Engine.LogLines, l => l.StartsWith("[warn]") && l.Contains("Missing"));
    }

    [Fact]
    public void Time_spent_inactive_does_not_count()
    {
        using var s = Scene(Show());
        _animator!.SetTrigger("Show");
        s.Step(6);
        _image!.gameObject.SetActive(false);
        s.Step(120);
        _image.gameObject.SetActive(true);
        s.Step(6);

        Assert.Empty(_log!.Calls);
        // Two active stretches of 6 frames make 0.2 s. Counting the 120 inactive frames would have
        // added two seconds and fired the event.
        Assert.InRange(_animator.stateTime, 0.15f, 0.25f);
    }

    [Fact]
    public void Keys_ease_between_values_and_hold_at_the_ends()
    {
        // The ease given with a key shapes the stretch that leads up to it. Halfway between 0.5 s
        // and 1.5 s, ease-in gives 0.5 * 0.5 * 100 = 25, and Step holds the old scale until the
        // key's own time.
        var clip = new AnimationClip("Move", 2f)
            .OffsetKey(0.5f, new Vector2(0, 0))
            .OffsetKey(1.5f, new Vector2(100, 0), Ease.In)
            .ScaleKey(0f, 1f)
            .ScaleKey(1f, 2f, Ease.Step);

        Assert.Equal(0f, clip.Offset(0f).X);
        Assert.Equal(25f, clip.Offset(1f).X, 3);   // ease-in: a quarter of the way at half time
        Assert.Equal(100f, clip.Offset(2f).X);
        Assert.Equal(1f, clip.Scale(0.99f));
        Assert.Equal(2f, clip.Scale(1f));
    }
}
