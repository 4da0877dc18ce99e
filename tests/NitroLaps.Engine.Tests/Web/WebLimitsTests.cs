/*
 * Checks that a WebClient validates its limits when it is constructed, before any request is made.
 * Each row of Nonsense spoils one field of the default limits and names the parameter that the
 * exception must carry.
 */
using NitroLaps.Engine.Web;
using WebClient = NitroLaps.Engine.Web.WebClient;

namespace NitroLaps.Engine.Tests.Web;

public sealed class WebLimitsTests
{
    /// <summary>
    /// One bad field a row keeps the cause clear. The long.MaxValue row shows that the byte cap has
    /// an upper bound too, not just a lower one.
    /// </summary>
    public static TheoryData<string, WebLimits> Nonsense => new()
    {
        { "TotalTimeout", WebLimits.Default with { TotalTimeout = TimeSpan.Zero } },
        { "ConnectTimeout", WebLimits.Default with { ConnectTimeout = TimeSpan.FromSeconds(-1) } },
        { "MaxTextBytes", WebLimits.Default with { MaxTextBytes = -1 } },
        { "MaxPictureBytes", WebLimits.Default with { MaxPictureBytes = long.MaxValue } },
        { "MaxRedirects", WebLimits.Default with { MaxRedirects = -1 } },
        { "MaxPictureWidth", WebLimits.Default with { MaxPictureWidth = 0 } },
    };

    // A limit that can never be met would turn every later call into a puzzling failure, so it is refused here.
    [Theory]
    [MemberData(nameof(Nonsense))]
    public void ImpossibleLimits_AreRefusedWhenTheClientIsMade(string field, WebLimits limits) =>
        Assert.Throws<ArgumentOutOfRangeException>(field, () => new WebClient(limits));

    /// <summary>
    /// Timeout.InfiniteTimeSpan is -1 ms, so a plain check for negative timeouts would refuse it.
    /// The test passes if the constructor does not throw.
    /// </summary>
    [Fact]
    public void InfiniteTimeouts_AreAccepted()
    {
        using var client = new WebClient(WebLimits.Default with
        {
            ConnectTimeout = Timeout.InfiniteTimeSpan,
            TotalTimeout = Timeout.InfiniteTimeSpan,
        });
    }
}
