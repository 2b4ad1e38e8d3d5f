using Tessel.Game.Presentation;

namespace Tessel.EndToEnd.Tests;

/// <summary>What the Tower Words tests do inside a client that no node offers (see <see cref="GameProbe"/>).</summary>
public static class TowerWordsProbe
{
    /// <summary>Leaves the room in the middle of the match, as a player closing the game would.</summary>
    public static bool LeaveRoom() => PresentationServices.Rooms?.LeaveRoom() ?? false;
}
