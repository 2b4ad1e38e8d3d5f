using Tessel.Engine;
using Tessel.Game.Accounts;
using Tessel.Game.Presentation;
using TesselNet;

namespace Tessel.Testing.Games;

/// <summary>Questions the account tests ask inside a client (see <see cref="GameProbe"/>).</summary>
public static class AccountProbe
{
    public static bool IsLoggedIn() => AccountSystem.IsLoggedIn;

    /// <summary>Whether a connection id is stored (a signed-out client has none until it connects again).</summary>
    public static bool HasStoredConnId() => PlayerPrefs.HasKey(TesselNet.Services.ClientService.CONN_ID_KEY);

    /// <summary>The account menu's page on screen, or null while it is hidden.</summary>
    public static string? AccountPage() => AccountMenu.Instance?.CurrentPage?.Name;

    /// <summary>The text in the input field of that name (not its placeholder), or null.</summary>
    public static string? FieldText(string name) => Find(name) is Tessel.Engine.UI.InputField field ? field.text : null;

    private static Node? Find(string name)
    {
        foreach (var root in EngineContext.Current.Roots)
        {
            if (root.Name == name) return root;
            if (root.FindAll<Node>().FirstOrDefault(n => n.Name == name) is { } found) return found;
        }
        return null;
    }

    public static bool ChangeUsernameShown() => ChangeUsernameMenu.Instance?.IsVisible ?? false;

    /// <summary>Claims the coin top-up the server grants once in a while, through a reward token redeemed after a
    /// video that ends at once (so the backend's minimum watch time must be 0).</summary>
    public static void ClaimTopUp()
    {
        ShopProbe.UseVideosThatPay();
        PresentationServices.Advertising!.WatchForReward(AdRewardPurpose.TopUp, Tessel.Protocol.Catalog.CoinType.Coin, 0, static _ => { });
    }
}
