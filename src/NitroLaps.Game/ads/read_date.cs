using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Ads;

/// <summary>
/// The date checker: raises the release flag once a configured release date has been reached, and keeps it
/// raised on later runs through "dev_rel". Some interstitials wait for the flag.
/// </summary>
public class read_date : Behaviour
{
    /// <summary>Today's date in UTC, filled by the check.</summary>
    public int date, month, year;

    public int expected_date = 28;
    public int expected_month = 5;
    public int expected_year = 2016;

    private static readonly HostSlot<bool> DevRelease = new(() => false);

    /// <summary>The release flag.</summary>
    public static bool dev_release { get => DevRelease.Value; set => DevRelease.Value = value; }

    protected override void Awake() => Check_For_Release();

    public void Check_For_Release()
    {
        if (!Settings.HasKey(PlayerData.dev_rel))
            Settings.SetInt(PlayerData.dev_rel, 0);
        if (Settings.GetInt(PlayerData.dev_rel) != 0)
        {
            dev_release = true;
            return;
        }

        var now = gameObject.Host.Application.UtcNow();
        date = int.Parse(now.ToString("dd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        month = int.Parse(now.ToString("MM", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        year = int.Parse(now.ToString("yyyy", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        compare_to_release();
    }

    public void compare_to_release()
    {
        if (ReleaseReached(year, month, date, expected_year, expected_month, expected_date))
        {
            dev_release = true;
            Settings.SetInt(PlayerData.dev_rel, 1);
        }
        else
        {
            dev_release = false;
        }
    }

    /// <summary>(year, month, day) on or after the release date, compared year first, then month, then day.</summary>
    public static bool ReleaseReached(int year, int month, int day, int releaseYear, int releaseMonth, int releaseDay)
    {
        if (year != releaseYear)
            return year > releaseYear;
        if (month != releaseMonth)
            return month > releaseMonth;
        return day >= releaseDay;
    }
}
