/*
 * Checks when a race launched straight into its scene gets built. With LoadingScreenFirst set, the
 * loading canvas is up in the first frame and the race follows on a later one; without it, the
 * race scene is active before a frame has been stepped. Each test drives its own GameRun over a
 * temporary data folder.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Scenes;

/// <summary>A race opened from the command line: what the window's first frames show before the race is there.</summary>
public class RaceLoadingSceneTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void A_window_shows_the_loading_screen_in_its_first_frame_and_builds_the_race_after_it()
    {
        var options = new LaunchOptions { Scene = RaceScene.Name, Level = 3, LoadingScreenFirst = true };
        using var run = new GameRun(_data.Path, options: options);
        var builds = 0;
        // Registering under the race's own name puts this counting builder in the way of the real
        // one, so builds shows when the race is made. It still calls RaceScene.Build with the
        // launch options, which is where the level number checked below comes from.
        run.Engine.Scenes.Register(RaceScene.Name, scene =>
        {
            builds++;
            RaceScene.Build(scene, options);
        });

        run.Step();
        Assert.Equal(RaceLoadingScene.Name, run.ActiveScene);
        Assert.True(Ui.Shown("loading canvas/loading panel"));
        Assert.Equal("0%", GameObject.Find("loading canvas/loading panel/loading percentage")!.GetComponent<Text>()!.text);
        Assert.Equal(0, builds);

        Assert.True(run.Host.StepUntil(() => run.ActiveScene == RaceScene.Name, 60 * 5), "the race never came");
        Assert.Equal(1, builds);
        run.Step();
        Assert.Equal("3", GameObject.Find("race canvas/level number")!.GetComponent<Text>()!.text);
        Assert.NotNull(run.Engine.UI.FindButton("START"));
    }

    [Fact]
    public void Without_a_window_the_race_is_built_before_the_first_frame()
    {
        using var run = new GameRun(_data.Path, options: new LaunchOptions { Scene = RaceScene.Name, Level = 3 });

        Assert.Equal(RaceScene.Name, run.ActiveScene);
        run.Step();
        Assert.Equal("3", GameObject.Find("race canvas/level number")!.GetComponent<Text>()!.text);
    }
}
