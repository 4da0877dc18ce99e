/*
 * Tests the two components that change Time.SpeedFactor: SlowMotion, which acts on a request, and
 * camslow, which acts when its object is shown or hidden. Each test builds a small scene, triggers
 * the change and reads the factor back. The SlowMotion tests step once before the request so the
 * component has started, and once after it so the request is taken up.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Game.Race;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Race;

public class TimeEffectTests : SceneTest
{
    private SlowMotion _slow = null!;

    private void BuildSlowMotion() => Build(_ => _slow = new GameObject("slowmo").AddComponent<SlowMotion>());

    [Fact]
    public void A_request_slows_the_game_to_0_3_for_about_two_thirds_of_a_real_second()
    {
        BuildSlowMotion();
        Step();
        _slow.StartSlowMo(5f);
        Step();
        Assert.Equal(0.3f, Time.SpeedFactor);
        Assert.True(SlowMotion.is_slowmo_in_process);

        // The two waits bracket the end of the effect: still slowed after 0.55 s, normal again by
        // 0.75 s.
        StepSeconds(0.55f);
        Assert.Equal(0.3f, Time.SpeedFactor);
        StepSeconds(0.2f);
        Assert.Equal(1f, Time.SpeedFactor);
        Assert.False(SlowMotion.is_slowmo_in_process);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.3f)]
    [InlineData(1.8f)]
    public void A_request_while_the_game_is_not_at_normal_speed_sets_it_back_to_1(float factor)
    {
        BuildSlowMotion();
        Step();
        Time.SpeedFactor = factor;
        _slow.StartSlowMo(5f);
        Step();
        Assert.Equal(1f, Time.SpeedFactor);
        Assert.False(SlowMotion.is_slowmo);
    }

    [Fact]
    public void Starting_clears_pending_requests()
    {
        // The flags are static, so they can be set before any component exists; left standing,
        // they would count as a request on the first step.
        SlowMotion.is_slowmo = true;
        SlowMotion.is_slowmo_in_process = true;
        BuildSlowMotion();
        Step();
        Assert.Equal(1f, Time.SpeedFactor);
        Assert.False(SlowMotion.is_slowmo_in_process);
        Assert.Equal(5f, _slow.speed);
    }

    [Fact]
    public void A_slow_zone_halves_the_speed_while_shown_and_restores_1_when_hidden_whatever_came_between()
    {
        GameObject zone = null!;
        Build(_ =>
        {
            zone = new GameObject("slow zone");
            zone.AddComponent<camslow>();
            // Hidden during the build, so that the call below is a real change from hidden to
            // shown.
            zone.SetActive(false);
        });
        zone.SetActive(true);
        Assert.Equal(0.5f, Time.SpeedFactor);
        // Hiding must set 1 outright: undoing the halving by doubling would give 0.4 here.
        Time.SpeedFactor = 0.2f;
        zone.SetActive(false);
        Assert.Equal(1f, Time.SpeedFactor);
    }
}
