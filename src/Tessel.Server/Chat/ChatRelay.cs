using Microsoft.Extensions.Logging;
using Tessel.Protocol.Chat;
using Tessel.Server.Connections;
using Tessel.Server.Rooms;
using TesselNet;

namespace Tessel.Server.Chat;

/// <summary>Relays text chat to the other members of the sender's room, under the sender's real actor number,
/// cleaned by the same rule the sender's client applies to its own copy (<see cref="ChatText.Sanitize"/>), and at a
/// limited rate per player.</summary>
public sealed class ChatRelay
{
    private readonly RoomManager _rooms;
    private readonly TimeProvider _time;
    private readonly TimeSpan _interval;
    private readonly ILogger _log;

    internal ChatRelay(RoomManager rooms, TimeProvider time, TimeSpan interval, ILogger log, TimeSpan refusalLogInterval)
    {
        _refusals = new LogThrottle(log, time, refusalLogInterval);
        _rooms = rooms;
        _time = time;
        _interval = interval;
        _log = log;
    }

    private readonly LogThrottle _refusals;

    internal async Task RelayAsync(ClientConnection connection, PlayerTCParams message)
    {
        var now = _time.GetUtcNow();
        if (now - connection.LastChatAt < _interval)
        {
            _refusals.Note(LogLevel.Information, $"Chat line dropped: faster than one per {_interval}", $"player {connection.Player.PlayerId}");
            return;
        }

        var text = ChatText.Sanitize(message.message);
        if (text.Length == 0)
        {
            return;
        }

        var inRoom = await _rooms.WithMemberAsync(connection, member =>
        {
            connection.LastChatAt = now;
            member.Room.BroadcastExcept(member.ActorNumber, Wire.Build(EventCode.TextMessage, new PlayerTCParams
            {
                playerActorNumber = member.ActorNumber,
                message = text,
            }));
        });
        if (!inRoom)
        {
            _refusals.Note(LogLevel.Information, "Chat line dropped: not in a room", $"player {connection.Player.PlayerId}");
        }
    }
}
