using System.Collections;
using System.Globalization;
using Tessel.Engine;

namespace Tessel.Game.Web;

/// <summary>How the installed version compares with the newest one of the game-data table.</summary>
public enum VersionResult
{
    LessThanInternet = 0,
    EqualToInternet = 1,
    GreaterThanInternet = 2,
}

/// <summary>
/// Compares the installed version with the game-data table's "CurrentVer" once the table has loaded, and hands the
/// outcome to a callback. Derived behaviours say where the installed version comes from and what to do about it.
/// </summary>
public abstract class DoSomethingWithVersion : Node
{
    public const string CURRENT_VERSION_KEY = "CurrentVer";

    /// <summary>The installed version, as a decimal whole number.</summary>
    public abstract string GetBundleVersion();

    public abstract void OnVersionResult((VersionResult result, int serverVersion) outcome);

    /// <summary>The comparison, from the installed version's side.</summary>
    public static VersionResult Compare(int installed, int server) =>
        installed < server ? VersionResult.LessThanInternet
        : server < installed ? VersionResult.GreaterThanInternet
        : VersionResult.EqualToInternet;

    /// <summary>Waits for the table, then calls <paramref name="callback"/> with the comparison and the server's
    /// version. With <paramref name="checkInternet"/>, gives up unless the connectivity probe is up after a second.</summary>
    public IEnumerator RequestVersion(Action<(VersionResult result, int serverVersion)> callback, bool checkInternet)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (checkInternet)
        {
            yield return Wait.Realtime(1);
            if (!InternetChecker.IsConnected)
            {
                Log.Warning("No internet connection");
                yield break;
            }
        }

        yield return Wait.Until(() => RequestAdInfo.instance is { initialized: true });
        if (!RequestAdInfo.instance!.RequestValue(CURRENT_VERSION_KEY, out var current))
        {
            Log.Warning("No version info");
            yield break;
        }
        if (!TryParseVersion(GetBundleVersion(), out var installed) || !TryParseVersion(current, out var server)) yield break;
        callback((Compare(installed, server), server));
    }

    /// <summary>A version that is no whole number ends the check with the parse error in the log.</summary>
    private static bool TryParseVersion(string text, out int version)
    {
        try
        {
            version = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentNullException)
        {
            Log.Error($"{e.GetType().Name}: {e.Message}");
            version = 0;
            return false;
        }
    }
}
