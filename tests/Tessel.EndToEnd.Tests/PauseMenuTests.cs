using Tessel.Testing.Games;
using Xunit;

namespace Tessel.EndToEnd.Tests;

/// <summary>The pause menu of a real Tower Words match: opened from the keyboard while typing, its options, and the
/// way out of the match and the room.</summary>
public class PauseMenuTests
{
    [Fact]
    public async Task Escape_pauses_a_tower_words_match_and_exit_leaves_the_room_once_for_the_online_panel()
    {
        await using var party = await Party.StartAsync();
        var players = await party.InMatchAsync(TowerWordsTests.SCENE, "tw-a", "tw-b", "tw-c");
        var leaver = players[2];
        var code = leaver.RoomCode!;
        await TowerWordsTests.NextTurnAsync(party, players);
        leaver.Settle(1);
        leaver.Click("Tower Word Field");
        leaver.Type("sol");

        // One Escape, although the word field has the keyboard.
        leaver.Press("Escape");
        leaver.Settle(0.5);
        Assert.True(leaver.IsActive("Pause Menu"), "the pause menu is open");
        leaver.Click("Options Button");
        leaver.Settle(0.5);
        Assert.True(leaver.IsActive("Options Panel"));
        Assert.False(leaver.IsActive("Pause Menu"));
        leaver.Press("Escape");
        leaver.Settle(0.5);
        Assert.False(leaver.IsActive("Options Panel"));
        Assert.True(leaver.IsActive("Pause Menu"), "closing the options brings the pause menu back");

        leaver.Do(() => GameProbe.RecordSceneLoads());
        leaver.Click("Exit Button");
        await leaver.Until(() => leaver.SceneName == "Menu" && leaver.MenuPanel == "OnlinePanel",
            $"the leaver on the online panel (scene {leaver.SceneName}, panel {leaver.MenuPanel})");
        leaver.Settle(2);
        await party.IdleAsync(leaver);
        Assert.Equal(["Menu"], leaver.Ask(() => GameProbe.LoadedScenes()));
        Assert.Null(leaver.RoomCode);
        Assert.Equal("Connected", leaver.ConnectionState);
        Assert.False(leaver.PopupVisible);

        // The server has the leaver out of the room; the two others play on in it.
        var room = party.Backend.Server.Core.Rooms.Find(code)!;
        Assert.Equal(2, room.Snapshot.Count);
        Assert.DoesNotContain(room.Snapshot, m => m.NickName == leaver.Nickname);
        foreach (var player in players[..2])
        {
            await player.Until(() => player.RoomReadiness.Players == 2, "the others see the leaver gone");
            Assert.Equal("TowerWords", player.SceneName);
        }
    }
}
