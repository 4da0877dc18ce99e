using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Hud;

/// <summary>A race scene reduced to the HUD, a level descriptor and (optionally) an ads host that records its calls.</summary>
public abstract class HudTest : SceneTest
{
    protected RaceHud.Parts Hud = null!;
    protected RecordingAds? Ads;

    protected InGameGUI Gui => Hud.Gui;

    protected void BuildHud(int level = 1, bool withAdsHost = true, int laps = 3, Action? extra = null)
    {
        GameManager.level_no = level;
        Build(_ =>
        {
            if (withAdsHost)
                Ads = RecordingAds.PlaceHost();
            var levelObject = new GameObject("level") { tag = "Car_Level" };
            levelObject.AddComponent(new Vehicle_LevelScript { Level_Type = LevelType.Lap, how_Many_Laps = laps });
            Hud = RaceHud.Build();
            extra?.Invoke();
        });
        Step();
    }

    /// <summary>The arbiter's hand-over, as it arrives at the HUD object.</summary>
    protected void SendResult(bool won) => Hud.Hud.SendMessage("game_is_ended", won);

    /// <summary>The HUD's button of item 1 (med kit), 2 (air strike) or 3 (grenade).</summary>
    protected Button ItemButton(int item) => item switch
    {
        1 => Hud.MedicButton,
        2 => Hud.AirStrikeButton,
        _ => Hud.GrenadeButton,
    };
}
