using System.Collections;
using Tessel.Engine;

namespace Tessel.Game.Ads;

/// <summary>Asks for the banner of a screen: once when it becomes active, then again after each hide, never twice
/// between hides.</summary>
public sealed class BannerInvocator : Node
{
    private sealed class Slot
    {
        public BannerInvocator? Instance;
    }

    public BannerInvocator(int position = 1) : base(nameof(BannerInvocator)) => this.position = position;

    public static BannerInvocator? instance =>
        EngineContext.Current.TryGetService<Slot>()?.Instance is { IsDestroyed: false } live ? live : null;

    /// <summary>0 top, otherwise bottom.</summary>
    public int position { get; set; }

    public bool showOnEnable { get; set; } = true;

    /// <summary>A banner was asked for and no hide came since; cleared only by <see cref="AdsManagement.HideBannerAd"/>.</summary>
    public bool isGonnaShowBanner { get; set; }

    protected override void OnEnable()
    {
        Context!.GetOrAddService(_ => new Slot()).Instance = this;
        if (showOnEnable) ShowBanner(1);
    }

    // The banner belongs to the screen that asked for it: a scene without one (a match) shows none.
    protected override void OnDestroy()
    {
        if (Context?.TryGetService<Slot>() is not { } slot || slot.Instance != this) return;
        slot.Instance = null;
        AdsManagement.HideBannerAd();
    }

    public void ShowBanner(double delaySecs)
    {
        // A screen on its way out (the game closing, the scene changing) asks for nothing.
        if (isGonnaShowBanner || !ActiveInHierarchy) return;
        isGonnaShowBanner = true;
        StartRoutine(ShowAfter(delaySecs));
    }

    // Real time: the banner comes back after an advertisement while the game's time may still be held.
    private IEnumerator ShowAfter(double delaySecs)
    {
        yield return Wait.Realtime(delaySecs);
        AdsManagement.ShowBannerAd(position);
    }
}

/// <summary>On a panel the banner must not cover: while the panel is active no banner shows.</summary>
public sealed class HideBannerOnOpen : Node
{
    private sealed class Registry
    {
        public readonly List<HideBannerOnOpen> Active = [];
    }

    public HideBannerOnOpen() : base(nameof(HideBannerOnOpen)) { }

    public bool showOnDisable { get; set; } = true;

    private static Registry Panels => EngineContext.Current.GetOrAddService(_ => new Registry());

    /// <summary>The panels that hide the banner, as listed.</summary>
    public static IReadOnlyList<HideBannerOnOpen> activeHideBanners => Panels.Active;

    /// <summary>True exactly when no listed, live panel is active.</summary>
    public static bool canShowBanner => !Panels.Active.Any(p => !p.IsDestroyed && p.ActiveInHierarchy);

    protected override void OnEnable()
    {
        var list = Panels.Active;
        if (!list.Contains(this)) list.Add(this);
        if (list.Count > 5) list.RemoveAll(p => p.IsDestroyed);
        AdsManagement.HideBannerAd();
    }

    protected override void OnDisable()
    {
        Panels.Active.Remove(this);
        if (!canShowBanner || !showOnDisable) return;
        if (BannerInvocator.instance is { } invocator) invocator.ShowBanner(1);
        else Log.Info("couldn't show banner");
    }

    protected override void OnDestroy() => Panels.Active.Remove(this);
}
