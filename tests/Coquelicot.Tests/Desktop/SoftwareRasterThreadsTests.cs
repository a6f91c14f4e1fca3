/*
 * Expects 6 for 15 or 64 cores when the setting is null or empty, and null for fewer cores or any
 * given setting, even "0".
 */
using Coquelicot.Desktop.Rendering;

namespace Coquelicot.Tests.Desktop;

public sealed class SoftwareRasterThreadsTests
{
    [Theory]
    [InlineData(null, 15, 6)]
    [InlineData("", 64, 6)]
    [InlineData(null, 6, null)]
    [InlineData(null, 2, null)]
    [InlineData("12", 15, null)]
    [InlineData("0", 15, null)]
    public void Many_cores_are_bounded_unless_the_user_chose(string? userSetting, int cores, int? expected) =>
        Assert.Equal(expected, SoftwareRasterThreads.ToSet(userSetting, cores));
}
