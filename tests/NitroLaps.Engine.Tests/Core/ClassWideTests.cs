/*
 * Checks that a reset registered with ClassWide has put a static value back by the time a second
 * HeadlessHost exists.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Engine.Tests.Core;

public class ClassWideTests
{
    private static int _level = 0;

    static ClassWideTests() => ClassWide.Register(() => _level = 0);

    [Fact]
    public void A_new_host_resets_registered_class_wide_values()
    {
        using (new HeadlessHost())
            _level = 9;
        using var second = new HeadlessHost();
        Assert.Equal(0, _level);
    }
}
