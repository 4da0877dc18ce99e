using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Game.Content;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Menus;

/// <summary>The main menu scene on its own, with an ads host that records what the menu asks of it.</summary>
public abstract class MenuTest : SceneTest
{
    protected MainMenuScene.Parts Menu = null!;
    protected RecordingAds Ads = null!;

    protected main_menu_1 Controller => Menu.Menu;

    protected List<Uri> OpenedLinks => ((RecordingUrlOpener)Engine.Application.UrlOpener).Opened;

    /// <summary>Builds the menu; <paramref name="before"/> runs first in the scene (stand-ins the menu finds by tag).</summary>
    protected void BuildMenu(Action? before = null, GameConfig? config = null)
    {
        Build(scene =>
        {
            Ads = RecordingAds.PlaceHost();
            before?.Invoke();
            Menu = MainMenuScene.Build(scene, config ?? GameConfig.BuiltIn());
        });
        Step();
    }
}
