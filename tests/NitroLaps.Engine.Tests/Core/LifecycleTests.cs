/*
 * Pins down the order of component callbacks. Probes write entries such as a.awake or a.update to
 * one shared journal, and the tests build a scene, step it and compare the entries. The journal is
 * often cleared between phases, so that a comparison covers only the calls made after that point.
 * Deferred destruction, late additions and failing components are checked in the same way.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Testing;

namespace NitroLaps.Engine.Tests.Core;

public class LifecycleTests : SceneTest
{
    private readonly List<string> _journal = new();

    /// <summary>
    /// Journal and Label are set before the probe is attached, so that even its first callback can
    /// be recorded.
    /// </summary>
    private Probe AddProbe(GameObject go, string label) =>
        go.AddComponent(new Probe { Journal = _journal, Label = label });

    [Fact]
    public void A_component_on_an_active_object_is_created_enabled_then_started_before_its_first_frame()
    {
        Build(_ => AddProbe(new GameObject("a"), "a"));
        Assert.Equal(new[] { "a.awake", "a.enable" }, _journal);

        _journal.Clear();
        Engine.Frame(0.02f); // exactly one physics step in this frame
        Assert.Equal(new[] { "a.start", "a.fixed", "a.update", "a.late" }, _journal);
    }

    [Fact]
    public void Created_runs_once_when_the_object_first_becomes_active_and_toggling_pairs_enable_with_disable()
    {
        GameObject go = null!;
        Build(_ =>
        {
            go = new GameObject("sleeper");
            // Deactivated before the probe is added, so the setup leaves the journal empty.
            go.SetActive(false);
            AddProbe(go, "s");
        });
        Assert.Empty(_journal);

        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        // Awake appears once although the object is activated twice; enable and disable follow
        // each change.
        Assert.Equal(new[] { "s.awake", "s.enable", "s.disable", "s.enable" }, _journal);
    }

    [Fact]
    public void Disabling_a_component_stops_its_frame_calls_and_enabling_resumes_them_without_a_second_start()
    {
        Probe p = null!;
        Build(_ => p = AddProbe(new GameObject("a"), "a"));
        Step();
        p.enabled = false;
        // Cleared after disabling, so the entry for the disable call does not count as a frame
        // call.
        _journal.Clear();
        Step(3);
        Assert.Empty(_journal);

        p.enabled = true;
        Step();
        Assert.Equal("a.enable", _journal[0]);
        Assert.DoesNotContain("a.start", _journal);
        Assert.Contains("a.update", _journal);
    }

    [Fact]
    public void A_child_of_an_inactive_parent_gets_no_calls_until_the_parent_is_activated()
    {
        GameObject parent = null!;
        Build(_ =>
        {
            parent = new GameObject("parent");
            var child = new GameObject("child");
            child.transform.SetParent(parent.transform);
            AddProbe(child, "c");
            // The probe was added while the parent was still active, yet its awake is expected
            // only after the later activation. Callbacks during Build therefore have to wait until
            // the whole callback has run.
            parent.SetActive(false);
        });
        _journal.Clear();
        Step(2);
        Assert.Empty(_journal);

        parent.SetActive(true);
        Step();
        // Only the first three entries matter here; the frame calls of the same step follow them.
        Assert.Equal(new[] { "c.awake", "c.enable", "c.start" }, _journal.Take(3));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_phase_with_disable_before_destroy()
    {
        GameObject victim = null!;
        Build(_ =>
        {
            victim = new GameObject("victim") { tag = "enemy" };
            AddProbe(victim, "v");
            var killer = new GameObject("killer");
            AddProbe(killer, "k").OnFrame = k =>
            {
                // Runs in later frames too, so the guard keeps the victim from being destroyed
                // twice and the two notes from being repeated.
                if (victim.Alive && !victim.Destroying)
                {
                    GameObject.Destroy(victim);
                    // Still there for the rest of this call, but no longer found.
                    k.Journal.Add($"alive-during-call={victim.Alive}");
                    k.Journal.Add($"found={GameObject.FindWithTag("enemy") is not null}");
                }
            };
        });
        Step();
        Assert.Contains("alive-during-call=True", _journal);
        Assert.Contains("found=False", _journal);
        var disable = _journal.IndexOf("v.disable");
        var destroy = _journal.IndexOf("v.destroy");
        // IndexOf gives -1 for a missing entry. With disable at 0 or more, a larger destroy index
        // proves that both exist and are in order.
        Assert.True(disable >= 0 && destroy > disable);
        // The killer acts during update, so the victim must be gone before the late phase of the
        // same frame.
        Assert.DoesNotContain("v.late", _journal);
        Assert.False(victim.Alive);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_game_time()
    {
        GameObject go = null!;
        Build(_ => go = new GameObject("later"));
        GameObject.Destroy(go, 0.5f);
        // 0.4 s is short of the 0.5 s delay; another 0.2 s makes 0.6 s and passes it.
        StepSeconds(0.4f);
        Assert.True(go.Alive);
        StepSeconds(0.2f);
        Assert.False(go.Alive);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_in_the_next_frame_and_never_gets_a_late_call_before_start()
    {
        Build(_ =>
        {
            var spawner = new GameObject("spawner");
            var added = false;
            AddProbe(spawner, "sp").OnFrame = _ =>
            {
                // OnFrame is called again in later frames, and the flag limits it to one spawn.
                if (added)
                    return;
                added = true;
                AddProbe(new GameObject("new"), "n");
            };
        });
        Step();
        var firstFrame = _journal.SkipWhile(s => s != "n.awake").ToList();
        // The new probe wakes within the frame that adds it, but an update or late entry here
        // would mean it ran before its start.
        Assert.Equal(new[] { "n.awake", "n.enable" }, firstFrame.Where(s => s.StartsWith("n.")));

        _journal.Clear();
        Step();
        Assert.Equal("n.start", _journal.First(s => s.StartsWith("n.")));
    }

    [Fact]
    public void A_component_that_throws_is_reported_and_the_others_still_run()
    {
        Build(_ =>
        {
            // The failing component is added first, so g.update shows that the frame went on past
            // the exception.
            new GameObject("bad").AddComponent<Thrower>();
            AddProbe(new GameObject("good"), "g");
        });
        Step();
        Assert.Contains("g.update", _journal);
        Assert.Single(Engine.ComponentErrors);
        Assert.Contains(Engine.LogLines, l => l.Contains("Thrower") && l.Contains("Update"));
    }

    private sealed class Thrower : Behaviour
    {
        private bool _thrown;

        protected override void Update()
        {
            // Throws on its first update only, so further frames would add no more errors.
            if (_thrown)
                return;
            _thrown = true;
            throw new InvalidOperationException("boom");
        }
    }
}
