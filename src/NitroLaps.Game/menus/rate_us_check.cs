using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>
/// The button that reads "RATE US" until the player says they do not like the game, and "MORE GAMES" after.
/// What it opens is decided at the press, so a stale label still opens the link matching the stored answer.
/// </summary>
public class rate_us_check : Behaviour
{
    public const string RateUs = "RATE US", MoreGames = "MORE GAMES";

    public Text? text;
    public Image? icon;
    public Texture? rate_us, more_Games;

    protected override void Start() => Do_Rate_Us_Things();

    protected override void OnEnable() => Do_Rate_Us_Things();

    public void Do_Rate_Us_Things()
    {
        text = GetComponentInChildren<Text>();
        var likes = Settings.GetInt(PlayerData.yes_no_rate_us) != 0;
        if (text is not null)
            text.text = Language_Changer_Manager.Text(likes ? RateUs : MoreGames);
        if (!likes && icon is not null && more_Games is not null)
            icon.texture = more_Games;
        if (GetComponent<Button>() is { } button)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(call_listner);
        }
    }

    public void call_listner()
    {
        if (Settings.GetInt(PlayerData.yes_no_rate_us) != 0)
            links.Open(links.rate_us_link);
        else
            links.Open(links.more_games_link);
    }
}
