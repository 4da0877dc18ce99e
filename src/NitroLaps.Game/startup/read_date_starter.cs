using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Ads;

namespace NitroLaps.Game.Startup;

/// <summary>
/// A startup variant of the date checker with its own release flag: it also keeps the flag down for players in
/// the one country the release waits for, unless the country test is switched off.
/// </summary>
public class read_date_starter : Behaviour
{
    public int expected_date = 28;
    public int expected_month = 5;
    public int expected_year = 2016;

    private static readonly HostSlot<bool> DevRelease = new(() => false);

    /// <summary>This variant's own release flag (nothing else reads it).</summary>
    public static bool dev_release { get => DevRelease.Value; set => DevRelease.Value = value; }

    protected override void Awake()
    {
        if (!Settings.HasKey(PlayerData.dev_rel))
            Settings.SetInt(PlayerData.dev_rel, 0);
        if (Settings.GetInt(PlayerData.dev_rel) != 0)
            dev_release = true;

        var today = gameObject.Host.Application.UtcNow();
        if (read_date.ReleaseReached(today.Year, today.Month, today.Day, expected_year, expected_month, expected_date))
        {
            if (Settings.GetString(PlayerData.which_country) != "Pakistan" || preloadingscene.ignore_country)
            {
                dev_release = true;
                Settings.SetInt(PlayerData.dev_rel, 1);
            }
        }
        else
        {
            dev_release = false;
        }
    }
}
