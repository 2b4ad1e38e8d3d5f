using Tessel.Engine;

namespace Tessel.Game.Web;

/// <summary>
/// Shows the player that the installation is outdated. The popup system provides the real one: a message popup
/// titled with "_ERROR", content "_OLDVERSION", a single primary button "_UPDATE" that calls
/// <c>goToStore</c> without closing the popup (an outdated installation can only go to the store), and the error
/// sound. Until one is installed with <see cref="CheckVersion.UpdatePrompt"/>, <see cref="LoggingUpdatePrompt"/> says
/// it in the log.
/// </summary>
public interface IUpdatePrompt
{
    void ShowUpdatePopup(string storeLink, Action goToStore);
}

/// <summary>The stand-in for games without the popup system: a log line.</summary>
public sealed class LoggingUpdatePrompt : IUpdatePrompt
{
    public void ShowUpdatePopup(string storeLink, Action goToStore) =>
        Log.Warning("An update is required; the new version is at " + storeLink);
}
