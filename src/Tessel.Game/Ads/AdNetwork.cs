using Tessel.Protocol.Ads;

namespace Tessel.Game.Ads;

/// <summary>The highest content rating advertisements may carry.</summary>
public enum AdContentRating { Teen, Mature }

/// <summary>
/// The advertising provider the manager drives: initialisation, a consent form, and one advertisement per load.
/// Its events may come at any moment of a frame; the wrappers pass dismissals and rewards on to the manager, which
/// handles them at the end of that frame.
/// </summary>
public interface IAdNetwork
{
    bool IsInitialized { get; }

    AdContentRating MaxContentRating { get; set; }

    bool DirectedAtChildren { get; set; }

    /// <summary>Starts the provider for <paramref name="appId"/>; <paramref name="onInitialized"/> runs once when ready.</summary>
    void Initialize(string appId, Action onInitialized);

    /// <summary>Shows the consent form when the player has not answered it yet; <paramref name="done"/> runs after.</summary>
    void ShowConsentFormIfRequired(Action done);

    /// <summary>A new full-screen advertisement of <paramref name="format"/> for the unit, loading.</summary>
    IAdHandle Load(AdFormat format, string unitId);

    /// <summary>A banner for the unit at the top or the bottom, changing creative every <paramref name="refreshSeconds"/>
    /// (0: never).</summary>
    IBannerHandle CreateBanner(string unitId, bool bottom, int refreshSeconds);
}

/// <summary>One full-screen advertisement of the provider.</summary>
public interface IAdHandle
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action<string>? FailedToShow;
    event Action? Dismissed;

    /// <summary>A rewarded one ran to its end.</summary>
    event Action? Completed;

    /// <summary>Loaded and not shown yet.</summary>
    bool CanShow { get; }

    /// <summary>Shows it; <paramref name="minimumSeconds"/> keeps it on screen, without a close button, at least
    /// that long (an interstitial shown for a reward must run the reward's time).</summary>
    void Show(double minimumSeconds = 0);

    void Destroy();
}

/// <summary>One banner of the provider.</summary>
public interface IBannerHandle
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;

    /// <summary>A creative was seen (at each load and each refresh).</summary>
    event Action? Impression;

    bool IsLoading { get; }

    void LoadAndShow();

    void Destroy();
}
