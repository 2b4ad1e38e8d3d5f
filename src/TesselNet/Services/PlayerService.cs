/*
 * Applies property-change events from the server to the player they name, then notifies
 * subscribers. The constructor registers the handler, which finds its target through the client or
 * room service and edits that player's map in place.
 */
using MessagePack;
using TesselNet.Models;

namespace TesselNet.Services;

/// <summary>Keeps the players' property maps in step with the server.</summary>
public sealed class PlayerService
{
    private readonly RoomService _roomService;
    private readonly ClientService _clientService;

    public PlayerService(RoomService roomService, ClientService clientService)
    {
        ArgumentNullException.ThrowIfNull(roomService);
        ArgumentNullException.ThrowIfNull(clientService);
        _roomService = roomService;
        _clientService = clientService;
        clientService.RemoteEventService.ConnectEvent(EventCode.PlayerPropertiesChange, PlayerPropertiesChanged);
    }

    /// <summary>A player's properties changed (player, changed entries).</summary>
    public event Action<Player, Dictionary<string, object?>>? OnPlayerPropertiesChanged;

    private void PlayerPropertiesChanged(ReadOnlyMemory<byte> payload)
    {
        var change = MessagePackSerializer.Deserialize<SetCustomPropertiesParams?>(payload, MessagePackStartup.Options)
            ?? throw new InvalidDataException("A nil payload where SetCustomPropertiesParams was expected.");
        // -1 selects the local player, the number RoomService gives it on leaving a room; others
        // are looked up in the current room, so an unknown number yields null and the change is
        // dropped.
        var target = change.ActorNumber == -1 ? _clientService.LocalPlayer : _roomService.GetPlayer(change.ActorNumber);
        if (target is null || change.ChangedProps is not { } changes)
        {
            return;
        }

        target.CustomProperties ??= [];
        // An empty map clears the properties and returns without raising the event.
        if (changes.Count == 0)
        {
            target.CustomProperties.Clear();
            return;
        }

        // Merges by key: {a=1, b=2} changed by {b=3} becomes {a=1, b=3}. A null value is stored,
        // not removed.
        TesselNetwork.ApplyChangedPropsToDict(target.CustomProperties, changes);
        OnPlayerPropertiesChanged?.Invoke(target, changes);
    }
}
