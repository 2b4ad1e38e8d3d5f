using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Tessel.Server.Connections;
using Tessel.Server.Rooms;
using TesselNet;

namespace Tessel.Server.Chat;

/// <summary>Relays text chat to the other members of the sender's room, under the sender's real actor number,
/// shortened, without markup, and at a limited rate per player.</summary>
public sealed partial class ChatRelay
{
    private readonly RoomManager _rooms;
    private readonly TimeProvider _time;
    private readonly int _maxLength;
    private readonly TimeSpan _interval;
    private readonly ILogger _log;

    internal ChatRelay(RoomManager rooms, TimeProvider time, int maxLength, TimeSpan interval, ILogger log)
    {
        _rooms = rooms;
        _time = time;
        _maxLength = maxLength;
        _interval = interval;
        _log = log;
    }

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tag();

    internal async Task RelayAsync(ClientConnection connection, PlayerTCParams message)
    {
        var now = _time.GetUtcNow();
        if (now - connection.LastChatAt < _interval)
        {
            _log.LogInformation("Chat line from player {PlayerId} dropped: faster than one per {Interval}", connection.Player.PlayerId, _interval);
            return;
        }

        var text = Clean(message.message, _maxLength);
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
            _log.LogInformation("Chat line from player {PlayerId} dropped: not in a room", connection.Player.PlayerId);
        }
    }

    /// <summary>Cut to <paramref name="maxLength"/> UTF-16 code units (never half a character), then markup tags and
    /// control characters removed and the ends trimmed.</summary>
    public static string Clean(string? text, int maxLength)
    {
        var s = text ?? "";
        if (s.Length > maxLength)
        {
            s = s[..maxLength];
            if (char.IsHighSurrogate(s[^1]))
            {
                s = s[..^1];
            }
        }

        s = Tag().Replace(s, "");
        var clean = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                clean.Append(c).Append(s[++i]);
            }
            else if (!char.IsControl(c) && !char.IsSurrogate(c))
            {
                clean.Append(c);
            }
        }

        return clean.ToString().Trim();
    }
}
