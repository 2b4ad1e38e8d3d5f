using System.Globalization;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;

namespace Tessel.Game.Coins;

/// <summary>
/// A balance label: writes one balance, in plain decimal, into its text and rewrites it on every change of that
/// balance. Place it under the <see cref="Label"/> it writes (or set <see cref="CoinText"/>). On becoming active it
/// writes the current balance only once the client is connected and ready, so a label shown before the first
/// player record keeps its initial text until the record sets the balance.
/// </summary>
public sealed class CoinsVisualizer : Node
{
    private CoinsManager? _subscribed;

    public CoinsVisualizer(CoinType coinType, string? name = null) : base(name ?? nameof(CoinsVisualizer)) => _coinType = coinType;

    private readonly CoinType _coinType;

    public CoinType CoinType => _coinType;

    /// <summary>The label written to; the parent label when not set.</summary>
    public Label? CoinText { get; set; }

    protected override void Awake() => CoinText ??= Parent as Label;

    protected override void OnEnable()
    {
        using var scope = this.EnterOwn();
        var coins = CoinsManager.Instance;
        if (coins is null) return;
        if (PresentationServices.Clients is { IsConnectedAndReady: true }) UpdateCoins(_coinType, coins.GetCoins(_coinType));
        if (_subscribed is null)
        {
            _subscribed = coins;
            coins.OnAnyCoinsUpdated += UpdateCoins;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.OnAnyCoinsUpdated -= UpdateCoins;
        _subscribed = null;
    }

    /// <summary>Writes <paramref name="coins"/> when <paramref name="coinType"/> is this label's balance.</summary>
    public void UpdateCoins(CoinType coinType, int coins)
    {
        if (coinType != _coinType || CoinText is null) return;
        CoinText.text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
