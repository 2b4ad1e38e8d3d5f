using Tessel.Engine;
using Tessel.Game.Analytics;

namespace Tessel.Game.Web;

/// <summary>The start-up of the web services: the game-data table, the connectivity checker and the analytics
/// client, each made once per game on the persistent root.</summary>
public static class WebServices
{
    /// <summary>Makes whichever of the three is missing in the current game. Call from the first scene, after the
    /// settings are installed.</summary>
    public static void CreatePersistentObjects()
    {
        var root = EngineContext.Current.PersistentRoot;
        if (RequestAdInfo.instance is null) root.AddChild(new RequestAdInfo());
        if (InternetChecker.instance is null) root.AddChild(new InternetChecker());
        _ = VelmoraAnalytics.Instance;
    }
}
