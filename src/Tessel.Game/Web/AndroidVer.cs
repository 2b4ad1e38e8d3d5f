using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Tessel.Game.Web;

/// <summary>The major Android version of the device; 8 anywhere else, which every Android-only feature treats as a
/// device with no special needs.</summary>
public static partial class AndroidVer
{
    public const float DEFAULT_VERSION = 8;

    [GeneratedRegex(@"Android OS (\d+)")]
    private static partial Regex AndroidOs();

    public static float GetDeviceAndroidVersion() =>
        OperatingSystem.IsAndroid() ? FromOperatingSystemDescription(RuntimeInformation.OSDescription) : DEFAULT_VERSION;

    /// <summary>The number after "Android OS " in an operating-system description; 8 without one.</summary>
    public static float FromOperatingSystemDescription(string description)
    {
        ArgumentNullException.ThrowIfNull(description);
        var match = AndroidOs().Match(description);
        return match.Success && float.TryParse(match.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var major)
            ? major
            : DEFAULT_VERSION;
    }
}
