/*
 * Covers routines and delayed calls on a component: when they start, resume, wait, stop and nest.
 * Tests call BuildRunner first, which fills _runner, then start one of the Runner's routines or
 * delayed calls and step frames or seconds. What happened is read from the Runner itself: Ticks
 * counts completed steps or waits, and Seen records labels in the order they ran.
 */
using System.Collections;
using NitroLaps.Engine.Core;
using NitroLaps.Testing;

namespace NitroLaps.Engine.Tests.Core;

public class RoutineTests : SceneTest
{
    private Runner _runner = null!;

    private void BuildRunner() => Build(_ => _runner = new GameObject("runner").AddComponent<Runner>());

    [Fact]
    public void A_routine_runs_up_to_its_first_yield_at_once_and_resumes_one_step_per_frame()
    {
        BuildRunner();
        _runner.StartRoutine(_runner.Count(3));
        Assert.Equal(1, _runner.Ticks);
        Step();
        Assert.Equal(2, _runner.Ticks);
        Step(5);
        // The second frame brings the third tick and the loop then ends, so the remaining frames
        // add nothing.
        Assert.Equal(3, _runner.Ticks);
    }

    [Theory]
    [InlineData(1f, 1.05f, true)]
    [InlineData(1f, 0.9f, false)]
    [InlineData(0.5f, 1.9f, false)]
    [InlineData(0.5f, 2.05f, true)]
    [InlineData(0f, 10f, false)]
    public void Waiting_game_seconds_follows_the_speed_factor(float speed, float realSeconds, bool done)
    {
        BuildRunner();
        Time.SpeedFactor = speed;
        _runner.StartRoutine(_runner.After(new WaitForSeconds(1f)));
        StepSeconds(realSeconds);
        Assert.Equal(done, _runner.Ticks == 1);
    }

    [Fact]
    public void Waiting_real_seconds_ignores_a_frozen_game()
    {
        BuildRunner();
        Time.SpeedFactor = 0f;
        _runner.StartRoutine(_runner.After(new WaitForRealSeconds(1.8f)));
        StepSeconds(1.7f);
        Assert.Equal(0, _runner.Ticks);
        // 1.7 s falls short of the 1.8 s wait and 1.9 s passes it, while game time stands still.
        StepSeconds(0.2f);
        Assert.Equal(1, _runner.Ticks);
        Assert.Equal(0f, Time.GameTime);
    }

    [Fact]
    public void A_speed_change_during_the_wait_is_honoured()
    {
        BuildRunner();
        _runner.StartRoutine(_runner.After(new WaitForSeconds(1f)));
        StepSeconds(0.5f);      // 0.5 game s
        Time.SpeedFactor = 0.2f;
        StepSeconds(2f);        // +0.4 game s
        // 0.5 + 0.4 = 0.9 game seconds, still short of 1; the last stretch brings it to 1.02. An
        // end time worked out at the start from the speed of that moment would already have passed
        // here.
        Assert.Equal(0, _runner.Ticks);
        StepSeconds(0.6f);      // +0.12 game s
        Assert.Equal(1, _runner.Ticks);
    }

    [Fact]
    public void Routines_stop_one_by_one_all_at_once_and_when_the_component_goes_dormant_or_is_destroyed()
    {
        BuildRunner();
        var a = _runner.StartRoutine(_runner.Forever("a"));
        _runner.StartRoutine(_runner.Forever("b"));
        _runner.StopRoutine(a);
        Step(2);
        // Both labels are written once on starting. Routine a is stopped before a frame runs, so
        // only b adds two more.
        Assert.Equal(new[] { "a", "b", "b", "b" }, _runner.Seen);

        _runner.StopAllRoutines();
        Step(2);
        Assert.Equal(4, _runner.Seen.Count);

        _runner.StartRoutine(_runner.Forever("c"));
        _runner.enabled = false;
        Step(2);
        // Enabling the component again must not revive c, which keeps its single entry from the
        // start.
        _runner.enabled = true;
        Step(2);
        Assert.Equal(new[] { "a", "b", "b", "b", "c" }, _runner.Seen);

        _runner.StartRoutine(_runner.Forever("d"));
        _runner.gameObject.SetActive(false);
        // Switching the object off ends d in the same way, even though it is back on before a
        // frame has passed.
        _runner.gameObject.SetActive(true);
        _runner.StartRoutine(_runner.Forever("e"));
        // No frame runs between starting e and destroying the object, so e leaves only its first
        // entry.
        GameObject.Destroy(_runner.gameObject);
        Step(3);
        Assert.Equal(new[] { "a", "b", "b", "b", "c", "d", "e" }, _runner.Seen);
    }

    [Fact]
    public void Nested_routines_and_waiting_for_another_routine_run_in_order()
    {
        BuildRunner();
        _runner.StartRoutine(_runner.Outer());
        Step(10);
        Assert.Equal(new[] { "outer-begin", "inner-1", "inner-2", "outer-end" }, _runner.Seen);
    }

    [Fact]
    public void End_of_frame_routines_resume_after_the_late_calls_of_the_same_frame()
    {
        BuildRunner();
        _runner.StartRoutine(_runner.EndOfFrame());
        Step();
        // LateUpdate writes "late" in further frames too, so only the first two entries matter:
        // the late call has to come before the resumed routine.
        Assert.Equal(new[] { "late", "end-of-frame" }, _runner.Seen.Where(s => s is "late" or "end-of-frame").Take(2));
    }

    [Fact]
    public void Delayed_calls_fire_after_game_seconds_and_can_be_cancelled()
    {
        BuildRunner();
        _runner.Invoke("tick", 0.5f);
        _runner.Invoke("tick_twice", 0.5f);
        // Had the cancel failed, tick_twice would add 2 and the count below would be 3, not 1.
        _runner.CancelInvoke("tick_twice");
        StepSeconds(0.45f);
        Assert.Equal(0, _runner.Ticks);
        StepSeconds(0.1f);
        Assert.Equal(1, _runner.Ticks);
        // A delayed call fires once and is then no longer pending.
        Assert.False(_runner.IsInvoking("tick"));
    }

    private sealed class Runner : Behaviour
    {
        public int Ticks;
        public readonly List<string> Seen = new();
        private bool _watchLate;

        /// <summary>
        /// Ticks before it yields, so the first tick belongs to StartRoutine and n ticks need n - 1
        /// further frames.
        /// </summary>
        public IEnumerator Count(int n)
        {
            for (var i = 0; i < n; i++)
            {
                Ticks++;
                yield return null;
            }
        }

        public IEnumerator After(object wait)
        {
            yield return wait;
            Ticks++;
        }

        public IEnumerator Forever(string label)
        {
            while (true)
            {
                Seen.Add(label);
                yield return null;
            }
        }

        /// <summary>
        /// Waits in two ways: yielding an enumerator runs it to its end as part of this routine,
        /// while yielding the handle from StartRoutine waits for a routine that runs separately.
        /// </summary>
        public IEnumerator Outer()
        {
            Seen.Add("outer-begin");
            yield return Inner();
            var other = StartRoutine(After(new WaitForSeconds(0.01f)));
            yield return other;
            Seen.Add("outer-end");
        }

        private IEnumerator Inner()
        {
            Seen.Add("inner-1");
            yield return null;
            Seen.Add("inner-2");
        }

        public IEnumerator EndOfFrame()
        {
            // Set before the yield, so it already holds when StartRoutine returns and the next
            // LateUpdate is recorded.
            _watchLate = true;
            yield return WaitForEndOfFrame.Instance;
            Seen.Add("end-of-frame");
        }

        protected override void LateUpdate()
        {
            if (_watchLate)
                Seen.Add("late");
        }

        private void tick() => Ticks++;

        private void tick_twice() => Ticks += 2;
    }
}
