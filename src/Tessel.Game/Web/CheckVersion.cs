using System.Globalization;
using Tessel.Engine;
using Tessel.Game.Settings;

namespace Tessel.Game.Web;

/// <summary>
/// The version check of the menu: compares this build's version code with the game-data table and, when the
/// installation is older, shows the update popup whose only button opens the store page.
/// </summary>
public sealed class CheckVersion : DoSomethingWithVersion
{
    private sealed class PromptSlot
    {
        public IUpdatePrompt Prompt = new LoggingUpdatePrompt();
    }

    /// <summary>The latest check of the current game, or null.</summary>
    public static CheckVersion? instance => Instances.Get<CheckVersion>();

    /// <summary>What shows the update popup in the current game; a log line until the popup system sets its own.</summary>
    public static IUpdatePrompt UpdatePrompt
    {
        get => EngineContext.Current.GetOrAddService(_ => new PromptSlot()).Prompt;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            EngineContext.Current.GetOrAddService(_ => new PromptSlot()).Prompt = value;
        }
    }

    private string _androidLink = "";

    /// <summary>The store page; the settings' store link when left empty.</summary>
    public string androidLink
    {
        get => _androidLink.Length > 0 ? _androidLink : GameSettings.Current.StoreLink;
        set => _androidLink = value ?? "";
    }

    /// <summary>Kept for a future iOS build; not used.</summary>
    public string iosLink { get; set; } = "";

    protected override void Awake()
    {
        // One per menu scene; a reloaded menu brings a fresh one once the old one is gone.
        Instances.Claim(this);
    }

    protected override void Start() => StartRoutine(RequestVersion(OnVersionResult, true));

    public override string GetBundleVersion() => MobileVersionCode.GetVersionCode().ToString(CultureInfo.InvariantCulture);

    /// <summary>What this check found, once it has completed; null while it waits or when it gave up.</summary>
    public (VersionResult result, int serverVersion)? LastOutcome { get; private set; }

    public override void OnVersionResult((VersionResult result, int serverVersion) outcome)
    {
        LastOutcome = outcome;
        if (outcome.result != VersionResult.LessThanInternet) return;
        Log.Warning("Version mismatch, installed version is less than the one in the server.");
        ShowPopUp();
    }

    public void ShowPopUp() => UpdatePrompt.ShowUpdatePopup(androidLink, GoToPlaystore);

    public void GoToPlaystore() => OpenLinkByPlatform.OpenLink(androidLink);
}
