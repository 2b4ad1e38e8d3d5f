using System.Collections;
using MessagePack;
using Tessel.Engine;
using Tessel.Game.Presentation;
using Tessel.Protocol.Catalog;
using Tessel.Protocol.Serialization;
using TesselNet;
using TesselNet.Services;

namespace Tessel.Game.Ads;

/// <summary>
/// Rewards the backend pays for a watched advertisement. A claim asks for a reward token, shows the rewarded video
/// only when one is given, waits after the video until the token's minimum time has passed since it came, redeems
/// it, and takes the balances from the answer: the game never adds a reward of its own. One claim at a time.
/// </summary>
public sealed class AdRewards : Node
{
    /// <summary>How long an answer of the backend is waited for before the claim gives up.</summary>
    public const double ANSWER_SECONDS = 10;

    private sealed class Claim(AdRewardPurpose purpose, Action<AdRewardResult> done)
    {
        public AdRewardPurpose Purpose { get; } = purpose;
        public Action<AdRewardResult> Done { get; } = done;
        public string Token = "";
        public double TokenAt;
        public double MinWatch;
        public bool Rewarded;
        public bool Finished;
    }

    private readonly Action<Action, Action, double> _showRewarded;
    private readonly Func<bool> _isOnline;
    private RemoteEventService? _events;
    private Claim? _claim;

    /// <param name="showRewarded">Shows the video: reward, end, minimum seconds (the manager's by default).</param>
    /// <param name="isOnline">Whether a claim can start (the manager's connectivity by default).</param>
    public AdRewards(Action<Action, Action, double>? showRewarded = null, Func<bool>? isOnline = null) : base(nameof(AdRewards))
    {
        _showRewarded = showRewarded ?? AdsManagement.ShowRewardedAd;
        _isOnline = isOnline ?? (static () => AdsManagement.instance is { IsOnline: true });
    }

    public static AdRewards? Instance => Web.Instances.Get<AdRewards>();

    public bool Claiming => _claim is { Finished: false };

    protected override void Awake()
    {
        if (!Web.Instances.Claim(this))
        {
            Destroy();
            return;
        }
        Web.Instances.KeepAcrossScenes(this);
        _events = PresentationServices.RemoteEvents;
        _events?.ConnectEvent(EventCode.AdRewardToken, OnToken);
        _events?.ConnectEvent(EventCode.AdRewardRedeem, OnRedeemed);
    }

    protected override void OnDestroy()
    {
        _events?.DisconnectEvent(EventCode.AdRewardToken, OnToken);
        _events?.DisconnectEvent(EventCode.AdRewardRedeem, OnRedeemed);
        _events = null;
    }

    /// <summary>Watches a rewarded video for <paramref name="purpose"/>; <paramref name="done"/> gets the backend's
    /// answer, or a refusal made here ("busy", "offline", "not-watched", "no-answer").</summary>
    public void Watch(AdRewardPurpose purpose, CoinType offerType, int offerAmount, Action<AdRewardResult> done)
    {
        if (Claiming)
        {
            done(Refused(purpose, "busy"));
            return;
        }
        if (_events is null || PresentationServices.Clients is not { } clients || !_isOnline())
        {
            done(Refused(purpose, "offline"));
            return;
        }
        var claim = _claim = new Claim(purpose, done);
        _events.FireServer(EventCode.AdRewardToken, clients.WebSocket,
            new AdRewardTokenRequest { Purpose = (int)purpose, OfferCoinType = (int)offerType, OfferAmount = offerAmount });
        StartRoutine(AnswerWithin(claim, () => claim.Token.Length > 0));
    }

    private void OnToken(ReadOnlyMemory<byte> payload)
    {
        if (_claim is not { Finished: false, Token.Length: 0 } claim || !TryRead(payload, out AdRewardToken? token) || token!.Purpose != (int)claim.Purpose) return;
        if (token.Token.Length == 0)
        {
            Finish(claim, Refused(claim.Purpose, token.Refusal));
            return;
        }
        claim.Token = token.Token;
        claim.TokenAt = Time.realtimeSinceStartupAsDouble;
        claim.MinWatch = token.MinWatchMillis / 1000.0;
        LoadingAdBanner.OnAdCancelled = () => Finish(claim, Refused(claim.Purpose, "not-watched"));
        _showRewarded(() => Rewarded(claim), () =>
        {
            if (!claim.Rewarded) Finish(claim, Refused(claim.Purpose, "not-watched"));
        }, claim.MinWatch);
    }

    private void Rewarded(Claim claim)
    {
        if (claim.Rewarded || claim.Finished) return;
        claim.Rewarded = true;
        LoadingAdBanner.OnAdCancelled = null;
        StartRoutine(RedeemRoutine(claim));
    }

    // Real time, so the wait counts while the game's time is held; a little margin over the minimum so the backend,
    // whose clock started before this one, never finds the claim early.
    private IEnumerator RedeemRoutine(Claim claim)
    {
        var left = claim.TokenAt + claim.MinWatch - Time.realtimeSinceStartupAsDouble;
        if (left > 0) yield return Wait.Realtime(left);
        if (claim.Finished) yield break;
        var redeemedAt = Time.realtimeSinceStartupAsDouble;
        _events?.FireServer(EventCode.AdRewardRedeem, PresentationServices.Clients?.WebSocket,
            new AdRewardRedeem { Token = claim.Token, Purpose = (int)claim.Purpose });
        yield return AnswerWithin(claim, () => false, redeemedAt);
    }

    private void OnRedeemed(ReadOnlyMemory<byte> payload)
    {
        if (_claim is not { Finished: false } claim || !TryRead(payload, out AdRewardResult? result) || result!.Token != claim.Token) return;
        if (PresentationServices.Coins is Coins.CoinsManager wallet)
        {
            wallet.SetCoins(result.Coins);
            wallet.SetGems(result.Gems);
        }
        Finish(claim, result);
    }

    private IEnumerator AnswerWithin(Claim claim, Func<bool> answered, double? since = null)
    {
        var from = since ?? Time.realtimeSinceStartupAsDouble;
        while (!claim.Finished && !answered())
        {
            if (Time.realtimeSinceStartupAsDouble - from >= ANSWER_SECONDS)
            {
                Finish(claim, Refused(claim.Purpose, "no-answer"));
                yield break;
            }
            yield return null;
        }
    }

    private void Finish(Claim claim, AdRewardResult result)
    {
        if (claim.Finished) return;
        claim.Finished = true;
        if (_claim == claim) _claim = null;
        claim.Done(result);
    }

    private static AdRewardResult Refused(AdRewardPurpose purpose, string why) => new() { Purpose = (int)purpose, Refusal = why };

    private bool TryRead<T>(ReadOnlyMemory<byte> payload, out T? value) where T : class
    {
        try
        {
            value = MessagePackSerializer.Deserialize<T>(payload, MessagePackStartup.Options);
            return value is not null;
        }
        catch (MessagePackSerializationException e)
        {
            Context?.Logger.Write(LogLevel.Warning, $"An unreadable {typeof(T).Name} was ignored: {e.Message}");
            value = null;
            return false;
        }
    }
}
