using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Hud;

/// <summary>The game from a new install to the results of a second race, with nothing but the keyboard.</summary>
public sealed class KeyboardPlayTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    private static string? Focused(GameRun run) => (run.Engine.UI.focused as Button)?.label?.Trim();

    private static void Until(GameRun run, Func<bool> done, string what, float seconds = 20f) =>
        Assert.True(run.Host.StepUntil(done, (int)(seconds * 60)), what);

    [Fact]
    public void Consent_menus_a_race_its_pause_and_results_and_a_second_race_need_only_keys()
    {
        using var run = new GameRun(_data.Path);
        // Online, as a player usually is, so the house ads take their moments too.
        run.Engine.Application.ReachabilityProbe = () => Reachability.ViaLocalArea;
        Until(run, () => Focused(run) == "Accept", "the consent question never took focus");
        run.Tap(Key.Enter);

        Until(run, () => run.ActiveScene == MainMenuScene.Name && Focused(run) == "PLAY", "the main menu never opened on PLAY");
        run.Tap(Key.Enter);
        Until(run, () => Focused(run) == "NEXT", "the car selection never focused NEXT");
        run.Tap(Key.Enter);
        Until(run, () => Focused(run) == "1", "level selection never focused level 1");
        run.Tap(Key.Enter);

        Until(run, () => run.ActiveScene == RaceScene.Name && Focused(run) == "START", "the race never offered START");
        var gui = GameObject.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;
        run.Tap(Key.Space);
        Until(run, () => game_starter.is_Race_Begin, "the race never began");
        run.Tap(Key.Escape);
        Assert.Equal(1, gui.Mode);
        Assert.Equal("RESUME", Focused(run));
        run.Tap(Key.Enter);
        Assert.Equal(0, gui.Mode);

        // The driving itself is the autopilot's; everything around it stays on the keys.
        var pilot = new GameObject("autopilot").AddComponent(new Autopilot());
        Until(run, () => gui.is_game_ended, "the first race never ended", seconds: 240f);
        Destroy(pilot.gameObject);
        Assert.True(gui.game_status, "the starter car lost level 1");
        // The results may come with the house ad over them: Enter closes it rather than following its link.
        Until(run, () => Focused(run) is "NEXT" or "X", "the results never took focus");
        if (Focused(run) == "X")
        {
            run.Tap(Key.Enter);
            Assert.Empty(((RecordingUrlOpener)run.Engine.Application.UrlOpener).Opened);
        }
        Until(run, () => Focused(run) == "NEXT", "the results never focused NEXT");
        run.Tap(Key.Enter);

        Until(run, () => run.ActiveScene == MainMenuScene.Name && Focused(run) == "2", "level selection never focused the new level");
        run.Tap(Key.Enter);
        Until(run, () => run.ActiveScene == RaceScene.Name && Focused(run) == "START", "the second race never offered START");
        run.Tap(Key.Enter);
        Until(run, () => game_starter.is_Race_Begin, "the second race never began");
        Assert.Empty(run.Engine.ComponentErrors);
    }

    private static void Destroy(GameObject go) => GameObject.Destroy(go);
}
