/*
 * Follows the holding scene from arrival to the way back: the wait panel covers it until both
 * players are marked in, then a coin reward starts the delay that ends in the menu. MatchRig plays
 * the server, so the order of the sent events is the order of the story.
 */
using Tessel.Engine;
using Tessel.Game.Lobby.Room;
using Tessel.Game.Match;
using Tessel.Game.Match.Holding;
using TesselNet;
using Tessel.Headless;
using Xunit;

namespace Tessel.Game.Tests.Match;

public sealed class HoldingMatchTests
{
    [Fact]
    public void The_wait_panel_covers_the_card_until_everyone_is_in_then_the_reward_brings_the_menu_back()
    {
        using var rig = new MatchRig(players: 2);
        // Sent before the scene loads, since the title is read from the room's current minigame; 3
        // gives "Tower Words".
        rig.Send(EventCode.RoomPropertiesChange, new Dictionary<string, object?> { [GameRoomUI.CURRENT_MINIGAME] = 3 });
        rig.Do(WaitScenePlayerManager.MatchStarting);
        rig.LoadMatch(HoldingScene.NAME);
        rig.Host.Step();
        Assert.True(rig.Read(() => rig.Wait.IsWaiting));
        Assert.Equal("Tower Words is on its way!", rig.Host.Text("Holding Title"));

        rig.InScene(0);
        Assert.True(rig.Read(() => rig.Wait.IsWaiting));
        rig.InScene(1);
        Assert.False(rig.Read(() => rig.Wait.IsWaiting), "the holding scene is ready at once");
        rig.Host.Advance(0.6);
        Assert.False(rig.Read(() => rig.Wait.IsShown));
        Assert.Equal("Waiting for players 2/2", rig.Host.Text("Holding Waiting"));

        rig.Send(EventCode.CoinReward, 10);
        Assert.Equal("+10 coins", rig.Host.Text("Holding Reward"));
        Assert.Equal(10, rig.Read(() => rig.Host.FindFirst<HoldingMatch>()!.coinReward));
        // Checks both sides of the delay: still here 0.1 s before it ends, in the menu 0.1 s
        // after.
        rig.Host.Advance(HoldingMatch.RETURN_DELAY - 0.1);
        Assert.Equal(HoldingScene.NAME, rig.Read(() => SceneManager.GetActiveScene()!.name));
        rig.Host.Advance(0.2);
        Assert.Equal("Menu", rig.Read(() => SceneManager.GetActiveScene()!.name));
        Assert.False(rig.Read(() => rig.Wait.IsShown));
    }
}
