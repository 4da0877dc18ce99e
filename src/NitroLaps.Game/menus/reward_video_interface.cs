/*
 * Runs a rewarded video in two separate steps. double_coins_pressed hides the button, registers it
 * with the AdManager and requests a video; VideoAdCompleted later pays the reward. Both derive the
 * mode from the public flags through Current, so those flags must not change in between.
 */
using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Race;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>
/// A rewarded-video button: doubling the race's coins, free coins, the next level or a car. Pressing asks the ad
/// façade for a video; the reward comes only when a network confirms the video was watched to the end.
/// </summary>
public class reward_video_interface : Behaviour, IRewardVideoButton
{
    public bool is_double_coins;
    public bool is_any_panel_to_enable;
    public bool revive_functionality;
    public bool random_coins_or_not;
    /// <summary>
    /// Paid by the free-coins mode when random_coins_or_not is off; otherwise the random range is
    /// used.
    /// </summary>
    public int how_much_coins_to_give = 10;
    public int random_range_start;
    public int random_range_end = 10;
    public GameObject? panel_to_enable_for_reward;
    public Text? coins_text;
    public IRaceHud? ingameGUI_script;
    public GameObject? Ads_Obj;
    public bool IsUnlockLevels;
    public GameObject? level_Selection_panel;
    public bool IsUnlockCarsOrWeapons;
    public int Cartounlock;
    public GameObject? Car_Selection_panel;

    private enum Mode
    {
        None,
        DoubleCoins,
        FreeCoins,
        UnlockLevel,
        UnlockCar,
    }

    /// <summary>
    /// The first set flag wins, in this order. An unlock button must therefore leave
    /// is_any_panel_to_enable off, even though it also shows panel_to_enable_for_reward; with both
    /// set it would pay free coins.
    /// </summary>
    private Mode Current =>
        is_double_coins ? Mode.DoubleCoins
        : is_any_panel_to_enable ? Mode.FreeCoins
        : IsUnlockLevels ? Mode.UnlockLevel
        : IsUnlockCarsOrWeapons ? Mode.UnlockCar
        : Mode.None;

    private bool Online => gameObject.Host.Application.InternetReachability != Reachability.NotReachable;

    /// <summary>
    /// The Alive test treats a destroyed ads host like a missing one, so callers have a single null
    /// case to handle.
    /// </summary>
    private AdManager? Facade => Ads_Obj is { Alive: true } host ? host.GetComponent<AdManager>() : null;

    /// <summary>
    /// Hides the button when offline. The two unlock modes also hide when the façade reports no
    /// loaded video, while the coin modes stay visible.
    /// </summary>
    protected override void OnEnable()
    {
        if (!Online)
        {
            gameObject.SetActive(false);
            return;
        }
        // The ads host is found at start, so at the very first enabling this check has nothing to ask yet.
        if (Current is Mode.UnlockLevel or Mode.UnlockCar && Facade is { } facade && !facade.IsRewardedVideiLoaded_NotEnoughCoins())
            gameObject.SetActive(false);
    }

    protected override void Start()
    {
        if (!Online)
            gameObject.SetActive(false);
        Ads_Obj ??= GameObject.FindWithTag(Tags.ads_obj);
    }

    public void double_coins_pressed()
    {
        var mode = Current;
        if (mode == Mode.None)
            return;
        // Hidden before the façade is looked up, so the button disappears even when there is no
        // AdManager to ask.
        gameObject.SetActive(false);
        if (Facade is not { } facade)
            return;
        // Recorded before the show, so a façade with nothing to show clears it and no reward stays pending.
        facade.DoubleCoinsButtonObj = gameObject;
        // Free coins and both unlocks share one kind of video, the same kind whose availability
        // OnEnable checks.
        if (mode == Mode.DoubleCoins)
            facade.ShowRewardVideoAd_Victory();
        else
            facade.ShowRewardVideoAd_NotEnoughCoins();
    }

    public void VideoAdCompleted()
    {
        switch (Current)
        {
            case Mode.DoubleCoins:
                ingameGUI_script = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<IRaceHud>();
                ingameGUI_script?.reward_video_add_coins();
                gameObject.SetActive(false);
                break;
            case Mode.FreeCoins:
                panel_to_enable_for_reward?.SetActive(true);
                // The upper bound is raised to at least start + 1, so the range is never empty or
                // reversed: start 5 and end 3 give Range(5, 6).
                var amount = random_coins_or_not ? gameObject.Host.Random.Range(random_range_start, Math.Max(random_range_start + 1, random_range_end)) : how_much_coins_to_give;
                if (coins_text is not null)
                    coins_text.text = amount.ToString(CultureInfo.InvariantCulture);
                // Pays the same amount the label shows, then refreshes the counters so they
                // include it.
                CoinCredit.PayFreeCoins(amount);
                CounterDisplays.RefreshAll();
                break;
            case Mode.UnlockLevel:
                CoinCredit.PayLevelUnlock();
                panel_to_enable_for_reward?.SetActive(true);
                level_Selection_panel?.SetActive(false);
                CounterDisplays.RefreshAll();
                break;
            case Mode.UnlockCar:
                CoinCredit.PayCarUnlock(Cartounlock);
                panel_to_enable_for_reward?.SetActive(true);
                if (Car_Selection_panel is { } carPanel)
                {
                    carPanel.SetActive(false);
                    // The car models are switched off one by one besides the panel. Without a
                    // weapon_selection or its guns list, the loop has nothing to do.
                    foreach (var model in carPanel.GetComponent<weapon_selection>()?.guns ?? [])
                        model?.SetActive(false);
                }
                CounterDisplays.RefreshAll();
                break;
        }
    }

    /// <summary>
    /// Only closes the button and the reward panel; the reward was already paid in
    /// VideoAdCompleted.
    /// </summary>
    public void panel_close_button()
    {
        gameObject.SetActive(false);
        panel_to_enable_for_reward?.SetActive(false);
    }
}
