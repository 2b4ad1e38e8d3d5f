namespace Tessel.Game.Coins;

/// <summary>The two balances a player owns.</summary>
public enum CoinType
{
    Coin = 0,
    Gem = 1,
}
