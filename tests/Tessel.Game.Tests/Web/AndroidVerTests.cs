/*
 * Checks that the version is the number right after "Android OS", and 8 when that text is missing.
 */
using Tessel.Game.Web;
using Xunit;

namespace Tessel.Game.Tests.Web;

public sealed class AndroidVerTests
{
    /// <summary>
    /// Only the part before the first dot counts: "7.1.2" gives 7. "Android 13" lacks the "OS", so
    /// it gives 8.
    /// </summary>
    [Theory]
    [InlineData("Android OS 7.1.2 / API-25 (N2G48C/N975FXXU1ASGO)", 7f)]
    [InlineData("Android OS 13 / API-33 (TP1A.220624.014/S901BXXU2AVF1)", 13f)]
    [InlineData("Android OS 10", 10f)]
    [InlineData("Linux 6.1.0-18-amd64 #1 SMP PREEMPT_DYNAMIC Debian", 8f)]
    [InlineData("Android 13", 8f)]
    [InlineData("", 8f)]
    public void Reads_the_major_version_after_Android_OS(string description, float expected) =>
        Assert.Equal(expected, AndroidVer.FromOperatingSystemDescription(description));

    [Fact]
    public void Off_Android_the_version_is_8() => Assert.Equal(8f, AndroidVer.GetDeviceAndroidVersion());
}
