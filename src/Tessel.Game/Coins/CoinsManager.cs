using MessagePack;
using Tessel.Engine;
using Tessel.Game.Presentation;
using TesselNet;
using Tessel.Protocol.Serialization;
using TesselNet.Services;

namespace Tessel.Game.Coins;

/// <summary>
/// The client's working copy of the player's coins and gems. The backend owns the real balances; this copy is set
/// from the player record, changed at once when the player spends or earns, and adds the match rewards the backend
/// announces with <see cref="EventCode.CoinReward"/>. Balances are not clamped: spending more than is held goes
/// negative, because callers check <see cref="HasEnoughCoins"/> first.
/// </summary>
/// <remarks>
/// One per game: the first manager to wake becomes <see cref="Instance"/> and moves to the persistent root, a later
/// one destroys itself at once. The slot is per engine context, so games running side by side each have their own.
/// </remarks>
public sealed class CoinsManager : Node, ICoinsWallet
{
    private int _coins;
    private int _gems;
    private string? _coinsSprite = ThemeShapes.COIN;
    private string? _gemsSprite = ThemeShapes.GEM;
    private RemoteEventService? _registeredOn;
    private bool _isInstance;

    public CoinsManager() : base(nameof(CoinsManager)) { }

    /// <summary>Raised after every change of either balance with the balance's type and new value.</summary>
    public event Action<CoinType, int>? OnAnyCoinsUpdated;

    /// <summary>The manager of the current game, or null before one woke.</summary>
    public static CoinsManager? Instance =>
        EngineContext.Current.TryGetService<InstanceSlot>()?.Manager is { IsDestroyed: false } live ? live : null;

    /// <summary>Sprite names of the two currency icons.</summary>
    public string? CoinsSpriteName
    {
        get => _coinsSprite;
        set => _coinsSprite = value;
    }

    public string? GemsSpriteName
    {
        get => _gemsSprite;
        set => _gemsSprite = value;
    }

    protected override void Awake()
    {
        var context = Context!;
        var slot = context.GetOrAddService(_ => new InstanceSlot());
        if (slot.Manager is { IsDestroyed: false } other && other != this)
        {
            Destroy();
            return;
        }

        slot.Manager = this;
        _isInstance = true;
        if (Parent != context.PersistentRoot) SetParent(context.PersistentRoot);
    }

    protected override void OnEnable()
    {
        if (!_isInstance || _registeredOn is not null) return;
        using var _ = Context!.Enter();
        _registeredOn = PresentationServices.RemoteEvents;
        _registeredOn?.ConnectEvent(EventCode.CoinReward, OnCoinReward);
    }

    protected override void OnDestroy()
    {
        _registeredOn?.DisconnectEvent(EventCode.CoinReward, OnCoinReward);
        _registeredOn = null;
        if (_isInstance && Context?.TryGetService<InstanceSlot>() is { } slot && slot.Manager == this) slot.Manager = null;
        _isInstance = false;
    }

    /// <summary>The balance of <paramref name="coinType"/>; 0 for a value that names no balance.</summary>
    public int GetCoins(CoinType coinType) => coinType switch
    {
        CoinType.Coin => _coins,
        CoinType.Gem => _gems,
        _ => 0,
    };

    /// <summary>The icon's sprite name of <paramref name="coinType"/>; null for a value that names no balance.</summary>
    public string? GetCoinsSprite(CoinType coinType) => coinType switch
    {
        CoinType.Coin => _coinsSprite,
        CoinType.Gem => _gemsSprite,
        _ => null,
    };

    public bool HasEnoughCoins(int value) => _coins >= value;

    public bool HasEnoughGems(int value) => _gems >= value;

    /// <summary>Adds <paramref name="value"/> coins (negative to spend).</summary>
    public void AddCoins(int value) => Change(CoinType.Coin, unchecked(_coins + value));

    public void AddGems(int value) => Change(CoinType.Gem, unchecked(_gems + value));

    public void SetCoins(int value) => Change(CoinType.Coin, value);

    public void SetGems(int value) => Change(CoinType.Gem, value);

    /// <summary>The backend's match reward: one int32, added to the coins.</summary>
    public void OnCoinReward(ReadOnlyMemory<byte> parameters)
    {
        int amount;
        try
        {
            amount = MessagePackSerializer.Deserialize<int>(parameters, MessagePackStartup.Options);
        }
        catch (MessagePackSerializationException e)
        {
            Context?.Logger.Write(LogLevel.Warning, "A coin reward without a readable amount was ignored: " + e.Message);
            return;
        }

        AddCoins(amount);
    }

    private void Change(CoinType type, int value)
    {
        if (type == CoinType.Coin) _coins = value;
        else _gems = value;
        OnAnyCoinsUpdated?.Invoke(type, value);
    }

    private sealed class InstanceSlot
    {
        public CoinsManager? Manager { get; set; }
    }
}
