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
            Ads = new GameObject("ads host") { tag = "ads_obj" }.AddComponent(new RecordingAds());
            before?.Invoke();
            Menu = MainMenuScene.Build(scene, config ?? GameConfig.BuiltIn());
        });
        Step();
    }

    protected static bool Shown(GameObject? panel) => panel is { activeInHierarchy: true };

    protected void Press(string label)
    {
        Assert.True(Engine.UI.Press(label), $"no visible, interactable button reads '{label}'");
        Step();
    }

}
