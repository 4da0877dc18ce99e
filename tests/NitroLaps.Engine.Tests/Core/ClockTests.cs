/*
 * Checks how game time, real time and fixed physics steps relate under Time.SpeedFactor, and how
 * GameRandom draws. Small behaviours placed in the scene record what Time reports inside their own
 * callbacks, and the tests read those records after stepping.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Testing;

namespace NitroLaps.Engine.Tests.Core;

public class ClockTests : SceneTest
{
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.2f, 10)]
    [InlineData(0f, 0)]
    public void Physics_steps_are_fixed_slices_of_game_time(float speed, int expectedSteps)
    {
        StepCounter counter = null!;
        Build(_ => counter = new GameObject("c").AddComponent<StepCounter>());
        Time.SpeedFactor = speed;
        StepSeconds(1f);
        // One second at speed 0.2 is 0.2 s of game time, or 10 steps of 0.02 s. Rounding in the
        // summed frame times may leave the last step still due, so one fewer is accepted.
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps);
        Assert.Equal(speed, Time.GameTime, 2);
        Assert.Equal(1f, Time.RealTime, 2);
        // Speed changes the number of steps, not their size.
        Assert.All(counter.Deltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void Frame_delta_is_scaled_and_stands_still_at_zero()
    {
        FrameWatcher w = null!;
        Build(_ => w = new GameObject("w").AddComponent<FrameWatcher>());
        Time.SpeedFactor = 0.5f;
        Step();
        Assert.Equal(HeadlessHost.DefaultFrameSeconds * 0.5f, w.LastDelta, 5);
        Time.SpeedFactor = 0f;
        Step();
        Assert.Equal(0f, w.LastDelta);
        // Real delta ignores the speed factor, so it keeps running while the game stands still.
        Assert.Equal(HeadlessHost.DefaultFrameSeconds, w.LastRealDelta, 5);
    }

    [Fact]
    public void A_negative_speed_factor_is_refused()
    {
        Build(_ => { });
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.SpeedFactor = -1f);
    }

    [Fact]
    public void Random_whole_numbers_exclude_the_upper_bound_and_floats_include_both_ends()
    {
        var r = new GameRandom(7);
        var ints = Enumerable.Range(0, 5000).Select(_ => r.Range(2, 5)).ToHashSet();
        // 5000 draws make it practically certain that 2, 3 and 4 all turn up, so a missing value
        // or a 5 points to wrong bounds.
        Assert.Equal(new HashSet<int> { 2, 3, 4 }, ints);
        // Equal bounds give no whole number to choose from, and the bound itself comes back.
        Assert.Equal(3, r.Range(3, 3));

        var floats = Enumerable.Range(0, 20000).Select(_ => r.Range(0f, 1f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, 0f, 1f));
        Assert.Contains(floats, f => f > 0.999f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public readonly List<float> Deltas = new();

        protected override void FixedUpdate()
        {
            Steps++;
            // DeltaTime read here is the fixed step; read in Update, as below, it is the scaled
            // frame time.
            Deltas.Add(Time.DeltaTime);
        }
    }

    private sealed class FrameWatcher : Behaviour
    {
        public float LastDelta, LastRealDelta;

        protected override void Update()
        {
            LastDelta = Time.DeltaTime;
            LastRealDelta = Time.RealDeltaTime;
        }
    }
}
