/*
 * Follows scenes from registration through background building to activation. Tests register
 * builders under names, put a first scene in place with LoadNow where they need one, ask for
 * another through SceneManager and step frames, checking the load handle, the active scene and the
 * objects that can be found. The order of life-cycle events comes from _journal, which the Probe
 * components write to. Failed builds, staged builds and objects kept across loads have their own
 * tests.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Testing;

namespace NitroLaps.Engine.Tests.Core;

public class SceneLoadingTests : SceneTest
{
    private readonly List<string> _journal = new();

    /// <summary>
    /// Only stores the two builders; their objects come into being when a scene is loaded. "old"
    /// goes with its scene, while "keeper" is marked to outlive it.
    /// </summary>
    private void RegisterScenes()
    {
        Engine.Scenes.Register("first", _ =>
        {
            new GameObject("old").AddComponent(new Probe { Journal = _journal, Label = "old" });
            var keeper = new GameObject("keeper");
            keeper.AddComponent(new Probe { Journal = _journal, Label = "keeper" });
            GameObject.DontDestroyOnLoad(keeper);
        });
        Engine.Scenes.Register("second", _ =>
            new GameObject("new").AddComponent(new Probe { Journal = _journal, Label = "new" }));
    }

    [Fact]
    public void A_held_background_load_stops_at_ninety_percent_and_swaps_only_when_allowed()
    {
        RegisterScenes();
        Engine.Scenes.LoadNow("first");
        var load = SceneManager.LoadSceneAsync("second");
        // Must be set before the first step, or the swap could take place as soon as the build is
        // finished.
        load.allowSceneActivation = false;

        Step(30);
        Assert.Equal(0.9f, load.progress, 3);
        Assert.False(load.isDone);
        Assert.Equal("first", SceneManager.ActiveScene.Name);
        Assert.DoesNotContain("new.awake", _journal); // built, but not alive yet
        Assert.Null(GameObject.Find("new"));

        load.allowSceneActivation = true;
        // Two frames are enough here because the scene is already built and only the swap remains.
        Step(2);
        Assert.True(load.isDone);
        Assert.Equal(1f, load.progress);
        Assert.Equal("second", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("new"));
        Assert.Null(GameObject.Find("old"));
        Assert.Contains("old.destroy", _journal);
        // The old scene has to be torn down before the new one wakes, so that the components of
        // both are never live together.
        Assert.True(_journal.IndexOf("old.destroy") < _journal.IndexOf("new.awake"));
    }

    [Fact]
    public void A_scene_switched_to_at_the_end_of_a_frame_has_started_before_that_frame_is_drawn()
    {
        RegisterScenes();
        Engine.Scenes.LoadNow("first");
        SceneManager.LoadSceneAsync("second");

        // The frame that switches ends with the new scene live: the window draws it next, so it must have started.
        Assert.True(Host.StepUntil(() => SceneManager.ActiveScene.Name == "second", 10));
        Assert.Contains("new.start", _journal);
        // Start has run but Update has not: the first Update belongs to the following frame, and
        // Start must not be repeated there.
        Assert.DoesNotContain("new.update", _journal);
        Step(1);
        Assert.Equal(1, _journal.Count(e => e == "new.start"));
        Assert.Contains("new.update", _journal);
    }

    [Fact]
    public void A_scene_asked_for_in_a_frame_starts_building_in_the_next_so_that_frame_ends_at_once()
    {
        var builds = 0;
        Engine.Scenes.Register("menu", _ => builds++);
        Engine.Scenes.Register("splash", _ => new GameObject("asker").AddComponent(new AskOnStart { Scene = "menu" }));
        Engine.Scenes.LoadNow("splash");

        Step(1); // the asker's Start asks for the menu in this frame
        // The request was made during this frame, so a count of 0 shows that the builder was not
        // run inside the same step.
        Assert.Equal(0, builds);
        Step(1);
        Assert.Equal(1, builds);
        Step(3);
        Assert.Equal("menu", SceneManager.ActiveScene.Name);
        // Still 1 after activation: the scene that was built is the one switched to, not a second
        // build.
        Assert.Equal(1, builds);
    }

    /// <summary>
    /// Scene is filled in by the object initializer before the component is added, so the name is
    /// known by the time Start runs.
    /// </summary>
    private sealed class AskOnStart : Behaviour
    {
        public string Scene = "";

        protected override void Start() => SceneManager.LoadSceneAsync(Scene);
    }

    [Fact]
    public void A_scene_whose_build_throws_is_never_activated_and_the_failure_is_kept()
    {
        RegisterScenes();
        Engine.Scenes.Register("broken", _ =>
        {
            // Created before the throw, so that the search for it below can show that a partly
            // built scene does not leak into the live one.
            new GameObject("half built");
            throw new InvalidOperationException("cars.json: cars[0].price must be 0");
        });
        Engine.Scenes.LoadNow("first");
        // Null before the load, so the failure found later belongs to "broken".
        Assert.Null(Engine.Scenes.BuildFailure);

        var load = SceneManager.LoadSceneAsync("broken");
        // The builder's exception must not escape from the step; it is kept in BuildFailure and
        // written to the log, while "first" stays active.
        Step(5);

        Assert.False(load.isDone);
        Assert.Equal("first", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("old"));
        Assert.Null(GameObject.Find("half built"));
        var failure = Engine.Scenes.BuildFailure;
        Assert.NotNull(failure);
        Assert.Equal("broken", failure.SceneName);
        Assert.Contains("'broken'", failure.Message);
        Assert.Contains("cars.json: cars[0].price must be 0", failure.Message);
        Assert.Contains(Engine.LogLines, l => l.StartsWith("[error] Building scene 'broken' failed"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_keep_running()
    {
        RegisterScenes();
        Engine.Scenes.LoadNow("first");
        SceneManager.LoadScene("second");
        Step(3);
        // Cleared after the swap, so the "keeper.update" found below comes from the single frame
        // that follows.
        _journal.Clear();
        Step();
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.Contains("keeper.update", _journal);
        Assert.DoesNotContain("keeper.destroy", _journal);
    }

    [Fact]
    public void Reloading_the_active_scene_by_name_builds_it_afresh()
    {
        var builds = 0;
        Engine.Scenes.Register("race", _ =>
        {
            builds++;
            new GameObject("car");
        });
        Engine.Scenes.LoadNow("race");
        // Held by reference because the rebuilt car has the same name; only identity and Alive can
        // tell the two apart.
        var firstCar = GameObject.Find("car");

        SceneManager.LoadScene(SceneManager.ActiveScene.Name);
        Step(3);

        Assert.Equal(2, builds);
        Assert.False(firstCar!.Alive);
        Assert.NotSame(firstCar, GameObject.Find("car"));
    }

    [Fact]
    public void A_staged_build_reports_its_own_progress_over_frames()
    {
        Engine.Scenes.Register("big", Staged);
        var load = SceneManager.LoadSceneAsync("big");
        load.allowSceneActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            Step();
            seen.Add(load.progress);
        }
        // One stage runs per frame and the builder's fraction is scaled by 0.9: 1/4 gives 0.225,
        // 2/4 gives 0.45. The last two frames stay at 0.9 because activation is held back.
        Assert.Equal(new[] { 0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f }, seen.Select(p => MathF.Round(p, 3)));
        // If the scene had become active despite the hold, -1 would fail the comparison; otherwise
        // the four parts are counted in the scene that is still waiting.
        Assert.Equal(4, Engine.Scenes.Active.Name == "big" ? -1 : CountStaged(load));
    }

    /// <summary>
    /// Runs lazily: a part is created only when the loader asks for the next fraction, which is
    /// what spreads the build over frames.
    /// </summary>
    private static IEnumerable<float> Staged(Scene s)
    {
        for (var i = 1; i <= 4; i++)
        {
            new GameObject("part" + i);
            yield return i / 4f;
        }
    }

    /// <summary>
    /// Call it only while the load still holds its built scene; the ! silences the compiler and
    /// checks nothing.
    /// </summary>
    private static int CountStaged(SceneLoad load) => load.Staged!.RootObjects.Count;

    [Fact]
    public void Loading_an_unknown_scene_is_a_clear_error()
    {
        // The error comes from the request itself, before a frame is stepped, so the caller who
        // gave the wrong name gets it.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("nowhere"));
        Assert.Contains("nowhere", e.Message);
    }
}
