using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Platform;

namespace NitroLaps.Game.Startup;

/// <summary>
/// The startup scene's controller: settles consent (asking once), creates a new player's data, starts the ads
/// and switches to the main menu behind a timed loading bar. Development builds get a testing mode with a big
/// coin balance and the release flag raised at once.
/// </summary>
public class preloadingscene : Behaviour
{
    public const string MainMenuScene = "main_menu";

    /// <summary>When true a new player gets the rating panel directly on exit ("yes_no_rate_us" = 1).</summary>
    public bool can_show_direct_rate_us;

    private static readonly HostSlot<bool> IgnoreCountry = new(() => false);

    /// <summary>Skips the country test everywhere; copied from <see cref="can_ignour_country"/> at start.</summary>
    public static bool ignore_country { get => IgnoreCountry.Value; set => IgnoreCountry.Value = value; }

    public bool can_ignour_country;

    /// <summary>Testing mode only: start with 20 coins instead of 999999.</summary>
    public bool doNotIncreaseCoins;

    /// <summary>Testing mode only: leave the date checker's release date alone.</summary>
    public bool doNotAlterDateChecker;

    public GameObject? ads_obj;
    public GameObject? loading_panel;
    public GameObject? dialog;
    public SceneLoad? asyncOperation;
    public GameObject? date_checker;
    public int default_coins = 10;

    protected override void Awake()
    {
        if (Application.isDevelopmentBuild)
        {
            MakeTestingModeEnable();
            return;
        }
        default_coins = 10;
        can_ignour_country = false;
    }

    protected override void Start()
    {
        if (Settings.HasKey(PlayerData.PlayerConsent))
        {
            dialog?.SetActive(false);
            consent_taken();
        }
        else
        {
            dialog?.SetActive(true);
        }
        ignore_country = can_ignour_country;
        set_player_prefs();
        asyncOperation = SceneManager.LoadSceneAsync(MainMenuScene);
        asyncOperation.allowSceneActivation = false;
    }

    public void MakeTestingModeEnable()
    {
        var checker = date_checker?.GetComponent<read_date>();
        if (checker is not null && !doNotAlterDateChecker)
        {
            checker.expected_year = 2010;
            checker.Check_For_Release();
        }
        can_ignour_country = true;
        default_coins = doNotIncreaseCoins ? 20 : 999999;
    }

    public void consent_taken()
    {
        // The ads host carries the advertising façade; a scene without one runs without ads.
        AdRequests.On(ads_obj)?.InitializeAds();
        start_loading();
    }

    /// <summary>Handler of the dialog's buttons: 1 accept, 0 decline.</summary>
    public void yes_consent(int temp)
    {
        Platforms.AdNetworkB.SetMetaData("gdpr", "consent", temp != 0 ? "true" : "false");
        Settings.SetInt(PlayerData.PlayerConsent, temp != 0 ? 1 : 0);
        dialog?.SetActive(false);
        consent_taken();
    }

    public void set_player_prefs()
    {
        PlayerData.CreateMissing(PlayerData.StartupFirstRun(default_coins, can_show_direct_rate_us));
        CounterDisplays.RefreshAll();
    }

    public void now_start()
    {
        if (asyncOperation is not null)
            asyncOperation.allowSceneActivation = true;
    }

    public void start_loading() => loading_panel?.SetActive(true);
}
