using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tessel.Engine;
using Tessel.Game.Net;
using Tessel.Game.Settings;
using Tessel.Game.Web;
using TesselNet.Services;

namespace Tessel.Game.Analytics;

/// <summary>The body of "Welcome".</summary>
public sealed record WelcomeData(string playerID);

/// <summary>The body of "PlayerEnteredGame".</summary>
public sealed record PlayerEnteredGameData(string playerID, string gameName, string platform);

/// <summary>The body of "PlayerWatchedAd"; <c>adType</c> is "Banner", "Interstitial", "Rewarded" or "AppOpen".</summary>
public sealed record PlayerWatchedAdData(string playerID, string gameName, string platform, string adType);

/// <summary>
/// Counts installations, game starts and advertisement views on the backend: a random id per installation, and one
/// JSON post per event. Posts are fire-and-forget: a failure is logged and dropped, and nothing waits for them.
/// </summary>
public sealed class VelmoraAnalytics : Node
{
    public const string PLAYER_ID_KEY = "PlayerID";
    public const string INTERACT_PATH = "/Interact/";
    public const string ANDROID_PLATFORM = "Android";

    public const string WELCOME_EVENT = "Welcome";
    public const string PLAYER_ENTERED_GAME_EVENT = "PlayerEnteredGame";
    public const string PLAYER_WATCHED_AD_EVENT = "PlayerWatchedAd";

    public const string CONN_ID_HEADER = "Conn-Id";
    public const string HMAC_HEADER = "HMAC";

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = false };

    /// <summary>The live client of the current game; made, on the persistent root, when there is none.</summary>
    public static VelmoraAnalytics Instance
    {
        get
        {
            if (Instances.Get<VelmoraAnalytics>() is { } live) return live;
            var made = EngineContext.Current.PersistentRoot.AddChild(new VelmoraAnalytics());
            return Instances.Get<VelmoraAnalytics>() ?? made;
        }
    }

    /// <summary>Events go to this address followed by the event name.</summary>
    public string BASE_URL => GameSettings.Current.AnalyticsBaseUrl;

    /// <summary>The installation's id: 32 lower-case hexadecimal digits, made once and kept.</summary>
    public string playerID { get; private set; } = "";

    /// <summary>The game's name on the maker's servers.</summary>
    public string gameName => RequestAdInfo.instance?.GameTag ?? GameSettings.Current.GameTag;

    public string platform => ANDROID_PLATFORM;

    protected override void Awake()
    {
        if (!Instances.Claim(this))
        {
            Destroy();
            return;
        }
        Instances.KeepAcrossScenes(this);
        playerID = PlayerPrefs.GetString(PLAYER_ID_KEY, "");
        if (playerID.Length > 0) return;
        // Stored before anything is sent, so a lost "Welcome" is never sent twice.
        playerID = Guid.NewGuid().ToString("N");
        PlayerPrefs.SetString(PLAYER_ID_KEY, playerID);
        PlayerPrefs.Save();
        SendFirstTimePlayer();
    }

    public void SendFirstTimePlayer() => Post(WELCOME_EVENT, new WelcomeData(playerID));

    public void PlayerEnteredGame() => Post(PLAYER_ENTERED_GAME_EVENT, new PlayerEnteredGameData(playerID, gameName, platform));

    public void PlayerWatchedAd(string adType)
    {
        ArgumentNullException.ThrowIfNull(adType);
        Post(PLAYER_WATCHED_AD_EVENT, new PlayerWatchedAdData(playerID, gameName, platform, adType));
    }

    /// <summary>The stored connection id and its HMAC, the same pair the WebSocket upgrade carries: the backend keeps
    /// only events of a client that can sign its id. The id is made and stored here when the game has none yet
    /// (first start), and the next connect uses the same one.</summary>
    private static KeyValuePair<string, string>[] SignedConnectionId()
    {
        var settings = GameSettings.Current;
        var context = EngineContext.Current;
        var ids = new ConnectionIdStore(new PrefsKeyValueStore(context), settings.AppKey, settings.Salt, new EngineNetLog(context.Logger));
        if (ids.Load() is not { } connId) return [];
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(settings.AppKey), Encoding.UTF8.GetBytes(connId));
        return [new(CONN_ID_HEADER, connId), new(HMAC_HEADER, Convert.ToBase64String(mac))];
    }

    private void Post<T>(string endpoint, T data) => StartRoutine(SendPostRequest(endpoint, data));

    /// <summary>Posts <paramref name="data"/> as compact JSON, members in declaration order, to
    /// <see cref="BASE_URL"/> + <paramref name="endpoint"/>, and logs the outcome.</summary>
    public IEnumerator SendPostRequest<T>(string endpoint, T data)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        var body = JsonSerializer.SerializeToUtf8Bytes(data, s_json);
        var call = WebCall.Start(HttpMethod.Post, BASE_URL + Uri.EscapeDataString(endpoint), WebCall.Json(body),
            headers: SignedConnectionId());
        yield return call;
        if (call.Succeeded) Log.Info("Success (" + endpoint + "): " + Encoding.UTF8.GetString(call.Body));
        else Log.Error("Error (" + endpoint + "): " + call.Error);
    }
}
