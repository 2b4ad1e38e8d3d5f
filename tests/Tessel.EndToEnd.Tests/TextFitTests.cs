/*
 * Takes one client per language from the connection screen through options, shop, account forms,
 * popups and a game room to the room browser. At each stop the local function Look adds what is
 * cut to one shared list, checked only at the end, so a single run reports the cut texts of all
 * the screens it visited. The clicks depend on their order: each starts from the screen the
 * previous step left open.
 */
using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>Walks the menu's screens the way a player would and collects every text that is cut short.</summary>
public class TextFitTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public async Task No_text_of_the_menu_screens_is_cut_short(string lang)
    {
        await using var party = await Party.StartAsync();
        var client = party.Launch(lang: lang);
        var cut = new List<string>();
        // Settles first, so a panel still moving in is not measured halfway; the prefix gives
        // entries such as "lobby: ..." that name the screen.
        void Look(string screen)
        {
            client.Settle();
            cut.AddRange(client.Ask(() => GameProbe.CutTexts()).Select(t => screen + ": " + t));
        }

        await client.Until(() => client.IsActive("Connect Button"), "the connect button");
        Look("connection");
        // With a microphone, so the options show its chooser and meter.
        client.Do(() => VoiceProbe.UseToneMicrophone(300));
        client.Click("Connection Settings Button");
        Look("options");
        client.Click("Options Close");
        await client.ConnectAsync();
        Look("lobby");
        client.Click("Equipment Tab");
        Look("characters");
        client.Click("Accessories Tab");
        Look("accessories");
        client.Click("Shop Tab");
        Look("coins shop");

        client.Click("Account Button");
        Look("account");
        client.Click("ShowRegisterButton");
        Look("register");
        client.Click("RegisterBackButton");
        client.Click("ShowLoginButton");
        Look("log in");
        client.Click("AccountMenuClose");
        client.Settle();
        // Neither account form was submitted, so the client is still not logged in and the click
        // brings up a popup.
        client.Click("Change Name Button");
        await client.Until(() => client.PopupVisible, "the log-in-first popup");
        Look("log in first");
        client.Click("Popup Cancel");
        client.Settle();

        client.Click("Lobby Tab");
        client.Settle();
        client.Click("Create Room Button");
        await client.Until(() => client.PopupVisible, "the create-room popup");
        Look("create room");
        client.Click("Popup Confirm");
        // Waits for both the room code and the panel, since either alone could come before the
        // screen is ready to measure.
        await client.Until(() => client.RoomCode is not null && client.CurrentPanel == "GameRoomUI", "the game room");
        Look("game room");
        client.Click("Game Room Back");
        await client.Until(() => client.MenuPanel == "OnlinePanel", "the online panel again");
        client.Settle();
        client.Click("Find Lobbies Button");
        await client.Until(() => client.CurrentPanel == "LobbySearchUI", "the room browser");
        Look("room browser");

        Assert.Empty(cut);
    }
}
