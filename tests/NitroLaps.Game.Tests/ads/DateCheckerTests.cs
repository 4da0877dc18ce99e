/*
 * Tests the release-date flag in read_date and in its startup variant, read_date_starter. Each
 * test sets the clock and the stored values first, because the check runs as the component is
 * added, and then reads the static flag and the stored dev_rel. The two classes keep separate
 * flags but share that stored value, and they treat it differently: read_date trusts a stored 1,
 * while the variant checks the date anyway.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Ads;

public class DateCheckerTests : SceneTest
{
    /// <summary>
    /// Adds a checker without stepping a frame, so the check has already run when this returns. The
    /// clock and the store must be prepared before the call.
    /// </summary>
    private read_date AddChecker()
    {
        read_date checker = null!;
        Build(_ => checker = new GameObject("date").AddComponent<read_date>());
        return checker;
    }

    /// <summary>
    /// 28 May 2016 itself counts as released. The December 2015 and January 2017 rows catch a
    /// comparison that looks at month or day without letting the year decide first.
    /// </summary>
    [Theory]
    [InlineData(2016, 5, 27, false)]
    [InlineData(2016, 5, 28, true)]
    [InlineData(2015, 12, 1, false)]
    [InlineData(2017, 1, 1, true)]
    [InlineData(2016, 6, 1, true)]
    public void The_release_flag_rises_on_or_after_the_release_date(int year, int month, int day, bool released)
    {
        Engine.Application.UtcNow = () => new DateTime(year, month, day, 12, 0, 0, DateTimeKind.Utc);
        var checker = AddChecker();

        Assert.Equal(released, read_date.dev_release);
        Assert.Equal(released ? 1 : 0, Store.GetInt(PlayerData.dev_rel));
        // GetInt also gives 0 for a missing key, so this confirms that the 0 was really written
        // before the date.
        Assert.True(Store.HasKey(PlayerData.dev_rel));
        Assert.Equal((day, month, year), (checker.date, checker.month, checker.year));
    }

    [Fact]
    public void Once_stored_the_flag_rises_on_later_runs_without_reading_the_date()
    {
        Store.SetInt(PlayerData.dev_rel, 1);
        // A clock that throws turns any reading of the date into a component error, and the year
        // staying 0 confirms that the date fields were never filled.
        Engine.Application.UtcNow = () => throw new InvalidOperationException("the date must not be read");
        var checker = AddChecker();
        Assert.True(read_date.dev_release);
        Assert.Equal(0, checker.year);
        AssertNoComponentErrors();
    }

    [Fact]
    public void A_release_date_in_the_future_keeps_the_flag_down_until_the_testing_year_is_set()
    {
        Engine.Application.UtcNow = () => new DateTime(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc);
        read_date checker = null!;
        Build(_ => checker = new GameObject("date").AddComponent(new read_date { expected_year = 2030 }));
        Assert.False(read_date.dev_release);

        // Lowering the expected year from 2030 to 2010 puts the 2026 clock past the release.
        // Nothing is re-evaluated by itself, so the check is called again by hand.
        checker.expected_year = 2010;
        checker.Check_For_Release();
        Assert.True(read_date.dev_release);
        Assert.Equal(1, Store.GetInt(PlayerData.dev_rel));
    }

    /// <summary>
    /// With the date long past, "Pakistan" alone keeps the flag down, and ignore_country lifts
    /// that. An empty country does not hold it back.
    /// </summary>
    [Theory]
    [InlineData("Pakistan", false, false)]
    [InlineData("Pakistan", true, true)]
    [InlineData("", false, true)]
    [InlineData("Norway", false, true)]
    public void The_startup_variant_also_waits_for_the_country(string country, bool ignoreCountry, bool raised)
    {
        Engine.Application.UtcNow = () => new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Store.SetString(PlayerData.which_country, country);
        preloadingscene.ignore_country = ignoreCountry;
        Build(_ => new GameObject("starter").AddComponent<read_date_starter>());
        Assert.Equal(raised, read_date_starter.dev_release);
        Assert.Equal(raised ? 1 : 0, Store.GetInt(PlayerData.dev_rel));
        Assert.False(read_date.dev_release); // its own flag only
    }

    [Fact]
    public void The_startup_variant_lowers_its_flag_before_the_date_even_when_stored()
    {
        Engine.Application.UtcNow = () => new DateTime(2016, 5, 27, 0, 0, 0, DateTimeKind.Utc);
        // A stored 1 would be enough for read_date. Here the date, one day early, wins, yet the
        // stored value is left at 1 rather than reset.
        Store.SetInt(PlayerData.dev_rel, 1);
        Build(_ => new GameObject("starter").AddComponent<read_date_starter>());
        Assert.False(read_date_starter.dev_release);
        Assert.Equal(1, Store.GetInt(PlayerData.dev_rel));
    }
}
