using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Scenes;
using NitroLaps.Game.Scenes.Menu;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Menus;

/// <summary>
/// A menu reduced to the showroom, the car selection and upgrade panels, and stand-ins for the panels they lead
/// to (main, level selection, not enough coins) and for the ads host.
/// </summary>
public abstract class CarMenuTest : SceneTest
{
    protected ShowroomParts Showroom = null!;
    protected CarSelectionParts Cars = null!;
    protected UpgradeParts Upgrades = null!;
    protected GameObject MainPanel = null!;
    protected GameObject LevelSelection = null!;
    protected GameObject NotEnoughCoins = null!;
    protected PrevPanelRecorder NotEnoughCoinsReceiver = null!;
    protected RecordingAds Ads = null!;

    protected CarMenuTest(bool development = false)
        : base(development)
    {
    }

    /// <summary>Builds the menu with the car selection hidden; <paramref name="before"/> runs on the store first.</summary>
    protected void BuildMenu(Action? before = null)
    {
        before?.Invoke();
        Build(_ =>
        {
            Ads = RecordingAds.PlaceHost();
            Showroom = NitroLaps.Game.Scenes.Menu.Showroom.Build();
            var canvas = UiKit.Canvas("menu canvas");
            MainPanel = UiKit.Node(canvas, "main panel", 0, 0, 1280, 720);
            MainPanel.SetActive(false);
            LevelSelection = UiKit.Node(canvas, "level selection", 0, 0, 1280, 720);
            LevelSelection.SetActive(false);
            Cars = CarSelectionPanel.Build(canvas, Showroom.Env);
            Upgrades = UpgradePanel.Build(canvas);
            NotEnoughCoins = UiKit.Node(canvas, "not enough coins", 0, 0, 1280, 720);
            NotEnoughCoinsReceiver = NotEnoughCoins.AddComponent(new PrevPanelRecorder());
            NotEnoughCoins.SetActive(false);

            var c = Cars.Controller;
            c.main_menu = MainPanel;
            c.level_Selection_Panel = LevelSelection;
            c.not_enough_coinobj = NotEnoughCoins;
            c.upgrade_panel = Upgrades.Panel;
            Upgrades.SetNotEnoughCoins(NotEnoughCoins);
        });
        Step();
    }

    protected void ShowCarSelection()
    {
        Cars.Panel.SetActive(true);
        Step();
    }

    /// <summary>The car number whose panel is shown, or 0 when none or more than one is.</summary>
    protected int ShownCarPanel()
    {
        var shown = Enumerable.Range(1, Cars.CarPanels.Count - 1).Where(n => Shown(Cars.CarPanels[n])).ToList();
        return shown.Count == 1 ? shown[0] : 0;
    }

    /// <summary>The car number whose showroom model is shown, or 0 when none or more than one is.</summary>
    protected int ShownModel()
    {
        var shown = Enumerable.Range(1, Showroom.Models.Count - 1).Where(n => Shown(Showroom.Models[n])).ToList();
        return shown.Count == 1 ? shown[0] : 0;
    }

    protected sealed class PrevPanelRecorder : Behaviour
    {
        public List<GameObject?> Received = new();

        public void set_prev_panel(GameObject? panel) => Received.Add(panel);
    }
}
