using System.Globalization;
using System.Net;
using System.Net.Sockets;
using MessagePack;
using Microsoft.Extensions.Logging;
using System.Security.Cryptography;
using Tessel.Server.Connections;
using Tessel.Server.Rooms;
using TesselNet;

namespace Tessel.Server.Voice;

/// <summary>The UDP voice relay. A client binds its address to (room code, actor number) with a connect that carries
/// a voice token: a random single-use string the relay handed that member's WebSocket session on request. The token
/// ties the binding to the session, not to an address, so a neighbour behind the same NAT cannot take a member's
/// voice over, and voice may come from another address than the WebSocket (IPv4 beside IPv6, a proxy). Each session
/// holds one token at a time, which lives <c>VoiceTokenLifetime</c> and is spent by the first connect that shows it.
/// Voice datagrams then go to the other bound members of the room, unchanged. A datagram whose speaker is not the
/// bound actor is dropped, and a binding that stays silent for the binding timeout expires.</summary>
public sealed class VoiceRelay : IAsyncDisposable
{
    public const byte MESSAGE_TYPE_CONNECT = 1;
    public const byte MESSAGE_TYPE_DISCONNECT = 2;
    public const byte MESSAGE_TYPE_AUDIO_DATA = 3;
    public const byte MESSAGE_TYPE_HEARTBEAT = 4;
    public const byte MESSAGE_TYPE_CONNECT_REPLY = 254;

    /// <summary>Longest actor number, room code or token worth reading.</summary>
    private const int MAX_ID_BYTES = 64;

    private const int MAX_CONNECT_SOURCES = 65_536;

    /// <summary>
    /// Two bytes on the wire: 254, then a MessagePack boolean, 0xC3 for true or 0xC2 for false.
    /// </summary>
    private static readonly byte[] Accepted = [MESSAGE_TYPE_CONNECT_REPLY, MessagePackCode.True];
    private static readonly byte[] Refused = [MESSAGE_TYPE_CONNECT_REPLY, MessagePackCode.False];

    private readonly RoomManager _rooms;
    private readonly TimeProvider _time;
    private readonly ServerOptions _options;
    private readonly ILogger _log;
    private readonly Socket _socket;
    private readonly object _lock = new();
    private readonly Dictionary<IPEndPoint, Binding> _byEndPoint = [];
    private readonly Dictionary<string, Dictionary<int, Binding>> _byGroup = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<IPAddress, Window> _connectsBySource = [];
    private readonly Dictionary<string, VoiceTicket> _tickets = new(StringComparer.Ordinal);
    private readonly Dictionary<ClientConnection, string> _ticketOf = [];
    private readonly ITimer _sweep;
    private Task _loop = Task.CompletedTask;
    private long _unreadable;
    private long _unbound;
    private long _limited;
    private long _failed;
    private long _reported;
    private long _refusedConnects;

    internal VoiceRelay(RoomManager rooms, ServerOptions options, ILogger log)
    {
        _rooms = rooms;
        _time = options.Time;
        _options = options;
        _log = log;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            _socket.Bind(new IPEndPoint(IPAddress.Parse(options.VoiceBind), options.VoicePort));
        }
        catch
        {
            _socket.Dispose();
            _stop.Dispose();
            throw;
        }

        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
        rooms.MemberRemoved += OnMemberRemoved;
        rooms.RoomClosed += OnRoomClosed;
        var every = TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerSecond, options.VoiceBindingTimeout.Ticks / 5));
        _sweep = _time.CreateTimer(_ => Sweep(), null, every, every);
    }

    /// <summary>The port the relay listens on (the system's choice when the setting was 0).</summary>
    public int Port { get; }

    /// <summary>Bindings now live.</summary>
    public int BindingCount
    {
        get
        {
            lock (_lock)
            {
                return _byEndPoint.Count;
            }
        }
    }

    /// <summary>Datagrams dropped because they were out of shape, since the start.</summary>
    public long UnreadableDatagrams => Interlocked.Read(ref _unreadable);

    /// <summary>Voice, heartbeats and disconnects dropped because their address holds no binding.</summary>
    public long UnboundDatagrams => Interlocked.Read(ref _unbound);

    /// <summary>Datagrams dropped because their binding or address was over its rate.</summary>
    public long LimitedDatagrams => Interlocked.Read(ref _limited);

    internal void Start() => _loop = Task.Run(ReceiveLoopAsync);

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await _socket.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                _log.LogDebug("Voice receive failed: {Reason}", e.Message);
                continue;
            }

            try
            {
                Handle(new ReadOnlyMemory<byte>(buffer, 0, received.ReceivedBytes), (IPEndPoint)received.RemoteEndPoint);
            }
            catch (Exception e)
            {
                // Nothing a sender controls should get here; if something does, its first occurrence is worth a
                // trace and the rest are counted, so a sender cannot turn a fault into a flood of log lines.
                if (Interlocked.Increment(ref _failed) == 1)
                {
                    _log.LogError(e, "Voice datagram from {EndPoint} could not be handled", received.RemoteEndPoint);
                }
            }
        }
    }

    private void Handle(ReadOnlyMemory<byte> datagram, IPEndPoint from)
    {
        if (datagram.IsEmpty || datagram.Length > _options.VoiceMaxDatagramBytes)
        {
            Interlocked.Increment(ref _unreadable);
            return;
        }

        // The cheap refusals come first: an address with no binding, or over its rate, costs a lookup and no parse.
        var type = datagram.Span[0];
        var body = datagram[1..];
        switch (type)
        {
            case MESSAGE_TYPE_CONNECT:
                if (!AllowConnect(from.Address))
                {
                    Interlocked.Increment(ref _limited);
                    return;
                }

                Reply(from, TryBind(body, from) ? Accepted : Refused);
                break;
            case MESSAGE_TYPE_DISCONNECT or MESSAGE_TYPE_HEARTBEAT:
                if (!IsBound(from))
                {
                    Interlocked.Increment(ref _unbound);
                }
                else if (!TryReadIds(body.Span, out var group, out var actor, out _))
                {
                    Interlocked.Increment(ref _unreadable);
                }
                else if (type == MESSAGE_TYPE_DISCONNECT)
                {
                    Unbind(from, group, actor);
                }
                else
                {
                    Touch(from, group, actor);
                }

                break;
            case MESSAGE_TYPE_AUDIO_DATA:
                Relay(datagram, body, from);
                break;
            default:
                Interlocked.Increment(ref _unreadable);
                break;
        }
    }

    private bool IsBound(IPEndPoint from)
    {
        lock (_lock)
        {
            return _byEndPoint.ContainsKey(from);
        }
    }

    /// <summary>At most <c>VoiceMaxConnectsPerSecond</c> connects per address and second; one past that gets no
    /// answer, so the relay cannot be made to send more than it is sent.</summary>
    private bool AllowConnect(IPAddress address)
    {
        lock (_lock)
        {
            if (!_connectsBySource.TryGetValue(address, out var window))
            {
                // Forged source addresses could fill the table; it is only a rate, so starting over loses little.
                if (_connectsBySource.Count >= MAX_CONNECT_SOURCES)
                {
                    _connectsBySource.Clear();
                }

                window = new Window(_time.GetTimestamp());
                _connectsBySource[address] = window;
            }

            return window.Allow(_time, _options.VoiceMaxConnectsPerSecond);
        }
    }

    /// <summary>Answers a member's WebSocket with a fresh voice token for its room, replacing the one it held;
    /// anyone outside a room gets "".</summary>
    internal void IssueToken(ClientConnection connection)
    {
        var member = connection.Membership;
        var token = "";
        if (member is { Removed: false })
        {
            token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            lock (_lock)
            {
                if (_ticketOf.Remove(connection, out var previous))
                {
                    _tickets.Remove(previous);
                }

                _tickets[token] = new VoiceTicket(connection, member.Room.Code, member.ActorNumber, _time.GetUtcNow() + _options.VoiceTokenLifetime);
                _ticketOf[connection] = token;
            }
        }

        connection.Send(Wire.Build(EventCode.VoiceToken, token));
    }

    /// <summary>Spends <paramref name="token"/>: true when it was live and issued to the session that is now
    /// <paramref name="actor"/> of <paramref name="group"/>.</summary>
    private bool SpendTicketLocked(string token, string group, int actor)
    {
        if (token.Length == 0 || !_tickets.Remove(token, out var ticket))
        {
            return false;
        }

        _ticketOf.Remove(ticket.Connection);
        var member = ticket.Connection.Membership;
        return ticket.Expires > _time.GetUtcNow() && ticket.Group == group && ticket.Actor == actor
            && member is { Removed: false } && member.ActorNumber == actor && member.Room.Code == group
            && _rooms.Find(group) == member.Room;
    }

    private bool TryBind(ReadOnlyMemory<byte> body, IPEndPoint from)
    {
        if (!TryReadIds(body.Span, out var group, out var actor, out var token))
        {
            Interlocked.Increment(ref _unreadable);
            return false;
        }

        lock (_lock)
        {
            if (!SpendTicketLocked(token, group, actor))
            {
                _refusedConnects++;
                return false;
            }

            if (_byEndPoint.TryGetValue(from, out var previous))
            {
                RemoveLocked(previous);
            }

            var members = GroupLocked(group);
            if (members.TryGetValue(actor, out var stale))
            {
                RemoveLocked(stale);
            }

            var binding = new Binding(group, actor, from, _time.GetTimestamp());
            _byEndPoint[from] = binding;
            GroupLocked(group)[actor] = binding;
        }

        _log.LogInformation("Voice of actor {Actor} in {RoomCode} bound to {EndPoint}", actor, group, from);
        return true;
    }

    private void Relay(ReadOnlyMemory<byte> datagram, ReadOnlyMemory<byte> body, IPEndPoint from)
    {
        Binding? sender;
        List<IPEndPoint> targets;
        lock (_lock)
        {
            if (!_byEndPoint.TryGetValue(from, out sender))
            {
                Interlocked.Increment(ref _unbound);
                return;
            }

            if (!sender.Rate.Allow(_time, _options.VoiceMaxDatagramsPerSecond))
            {
                Interlocked.Increment(ref _limited);
                return;
            }

            // Only the speaker's own voice is relayed: a packet naming another actor is a spoof.
            if (SpeakerOf(body.Span) != sender.Actor)
            {
                Interlocked.Increment(ref _unreadable);
                return;
            }

            sender.LastSeen = _time.GetTimestamp();
            targets = _byGroup.TryGetValue(sender.Group, out var members)
                ? members.Values.Where(b => b != sender).Select(b => b.EndPoint).ToList()
                : [];
        }

        foreach (var target in targets)
        {
            try
            {
                _socket.SendTo(datagram.Span, SocketFlags.None, target);
            }
            catch (SocketException e)
            {
                _log.LogDebug("Voice relay to {EndPoint} failed: {Reason}", target, e.Message);
            }
        }
    }

    /// <summary>The actor number at the head of a voice packet, or null when it is not a voice packet.</summary>
    internal static int? SpeakerOf(ReadOnlySpan<byte> body)
    {
        var reader = new VoiceWire(body);
        return reader.TryReadArrayHeader(out var count) && count >= 1 && reader.TryReadInt32(out var speaker) ? speaker : null;
    }

    private void Touch(IPEndPoint from, string group, int actor)
    {
        lock (_lock)
        {
            if (_byEndPoint.TryGetValue(from, out var binding) && binding.Group == group && binding.Actor == actor)
            {
                binding.LastSeen = _time.GetTimestamp();
            }
        }
    }

    private void Unbind(IPEndPoint from, string group, int actor)
    {
        lock (_lock)
        {
            if (_byEndPoint.TryGetValue(from, out var binding) && binding.Group == group && binding.Actor == actor)
            {
                RemoveLocked(binding);
            }
        }
    }

    private void OnMemberRemoved(string group, int actor)
    {
        lock (_lock)
        {
            foreach ((var token, var ticket) in _tickets.Where(t => t.Value.Group == group && t.Value.Actor == actor).ToList())
            {
                _tickets.Remove(token);
                _ticketOf.Remove(ticket.Connection);
            }

            if (_byGroup.TryGetValue(group, out var members) && members.TryGetValue(actor, out var binding))
            {
                RemoveLocked(binding);
            }
        }
    }

    private void OnRoomClosed(string group)
    {
        lock (_lock)
        {
            if (_byGroup.TryGetValue(group, out var members))
            {
                foreach (var binding in members.Values.ToList())
                {
                    RemoveLocked(binding);
                }
            }
        }
    }

    private void Sweep()
    {
        ReportDrops();
        lock (_lock)
        {
            _connectsBySource.Clear();
            var now = _time.GetUtcNow();
            foreach ((var token, var ticket) in _tickets.ToList())
            {
                if (ticket.Expires <= now)
                {
                    _tickets.Remove(token);
                    _ticketOf.Remove(ticket.Connection);
                }
            }

            foreach (var binding in _byEndPoint.Values.ToList())
            {
                if (_time.GetElapsedTime(binding.LastSeen) >= _options.VoiceBindingTimeout)
                {
                    _log.LogInformation("Voice binding of actor {Actor} in {RoomCode} expired", binding.Actor, binding.Group);
                    RemoveLocked(binding);
                }
            }
        }
    }

    /// <summary>One line per sweep for the datagrams dropped since the last, and none while nothing was.</summary>
    private void ReportDrops()
    {
        long refused;
        lock (_lock)
        {
            refused = _refusedConnects;
            _refusedConnects = 0;
        }

        if (refused > 0)
        {
            _log.LogInformation("Refused {Count} voice connects without a live token of their member since the last report", refused);
        }

        var total = UnreadableDatagrams + UnboundDatagrams + LimitedDatagrams;
        var since = total - Interlocked.Exchange(ref _reported, total);
        if (since > 0)
        {
            _log.LogInformation("Dropped {Count} voice datagrams since the last report ({Unreadable} unreadable, {Unbound} unbound, {Limited} over a rate in all)",
                since, UnreadableDatagrams, UnboundDatagrams, LimitedDatagrams);
        }
    }

    private Dictionary<int, Binding> GroupLocked(string group)
    {
        if (!_byGroup.TryGetValue(group, out var members))
        {
            members = [];
            _byGroup[group] = members;
        }

        return members;
    }

    private void RemoveLocked(Binding binding)
    {
        _byEndPoint.Remove(binding.EndPoint);
        if (_byGroup.TryGetValue(binding.Group, out var members))
        {
            if (members.TryGetValue(binding.Actor, out var current) && current == binding)
            {
                members.Remove(binding.Actor);
            }

            if (members.Count == 0)
            {
                _byGroup.Remove(binding.Group);
            }
        }
    }

    private void Reply(IPEndPoint to, byte[] reply)
    {
        try
        {
            _socket.SendTo(reply, SocketFlags.None, to);
        }
        catch (SocketException e)
        {
            _log.LogDebug("Voice reply to {EndPoint} failed: {Reason}", to, e.Message);
        }
    }

    /// <summary>Reads a <c>VCUDPConnectMessage</c> naming a decimal actor number and a room code, and the voice
    /// token when the record has a third field (empty when not). Fields past those are a later layout's and
    /// are left unread.</summary>
    internal static bool TryReadIds(ReadOnlySpan<byte> body, out string group, out int actor, out string token)
    {
        group = token = "";
        actor = -1;
        var reader = new VoiceWire(body);
        if (!reader.TryReadArrayHeader(out var count) || count < 2
            || !reader.TryReadString(MAX_ID_BYTES, out var clientId) || !reader.TryReadString(MAX_ID_BYTES, out var groupId)
            || groupId.Length != RoomManager.ROOM_CODE_LENGTH
            || !int.TryParse(clientId, NumberStyles.None, CultureInfo.InvariantCulture, out actor))
        {
            return false;
        }

        if (count >= 3 && !reader.TryReadString(MAX_ID_BYTES, out token))
        {
            token = "";
        }

        group = groupId;
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: first no more room events or sweeps, then the cancel and the closed
        // socket that end a pending receive. The token source goes last because the loop reads it
        // until it returns.
        _rooms.MemberRemoved -= OnMemberRemoved;
        _rooms.RoomClosed -= OnRoomClosed;
        await _sweep.DisposeAsync();
        await _stop.CancelAsync();
        _socket.Dispose();
        try
        {
            await _loop;
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }

        _stop.Dispose();
    }

    private sealed record VoiceTicket(ClientConnection Connection, string Group, int Actor, DateTimeOffset Expires);

    private sealed class Binding(string group, int actor, IPEndPoint endPoint, long lastSeen)
    {
        public string Group { get; } = group;
        public int Actor { get; } = actor;
        public IPEndPoint EndPoint { get; } = endPoint;
        public long LastSeen { get; set; } = lastSeen;
        public Window Rate { get; } = new(lastSeen);
    }

    private sealed class Window(long start)
    {
        private long _windowStart = start;
        private int _inWindow;

        /// <summary>A fixed one-second window: at most <paramref name="perSecond"/> datagrams in it.</summary>
        public bool Allow(TimeProvider time, int perSecond)
        {
            if (time.GetElapsedTime(_windowStart) >= TimeSpan.FromSeconds(1))
            {
                _windowStart = time.GetTimestamp();
                _inWindow = 0;
            }

            return ++_inWindow <= perSecond;
        }
    }
}
