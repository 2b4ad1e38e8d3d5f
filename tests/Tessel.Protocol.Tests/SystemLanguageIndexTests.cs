/*
 * Pins the integer that SystemLanguageIndex.FromCulture gives for a .NET culture. Region makes no
 * difference for Spanish, but Chinese splits by script: zh-CN and zh-Hans give 40, zh-TW and
 * zh-Hant-HK 41, bare zh 6.
 */
using System.Globalization;
using TesselNet.Models;
using Xunit;

namespace Tessel.Protocol.Tests;

public class SystemLanguageIndexTests
{
    [Theory]
    [InlineData("es-ES", 34)]
    [InlineData("es-AR", 34)]
    [InlineData("en-US", 10)]
    [InlineData("af", 0)]
    [InlineData("nb-NO", 26)]
    [InlineData("hr-HR", 31)]
    [InlineData("zh", 6)]
    [InlineData("zh-CN", 40)]
    [InlineData("zh-Hans", 40)]
    [InlineData("zh-TW", 41)]
    [InlineData("zh-Hant-HK", 41)]
    [InlineData("hi-IN", 42)]
    [InlineData("vi", 39)]
    [InlineData("sw-KE", 43)]
    [InlineData("", 43)]
    public void Cultures_map_to_the_wire_numbering(string culture, int expected)
    {
        Assert.Equal(expected, SystemLanguageIndex.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }
}
