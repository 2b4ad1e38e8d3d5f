using TesselNet.Services;

namespace TesselNet;

/// <summary>The one entry point of game code into the network: the four services, handler registration and sending.
/// <see cref="Configure"/> gives the settings once at start; the services are made on first use, in the order
/// remote events, connection, rooms, players.</summary>
public static class TesselNetwork
{
    private static readonly Lock Gate = new();
    private static Configuration? s_configuration;
    private static Services? s_services;

    /// <summary>Gives the library its settings, preferences store and log. Call once at start, before any other member.</summary>
    /// <param name="systemLanguageIndex">The device's system language sent with a new room; the UI culture's when null.</param>
    /// <param name="timeProvider">The clock of the room-list cache; the system clock when null.</param>
    public static void Configure(TesselNetSettings settings, IKeyValueStore preferences, ITesselNetLog? log = null,
        Func<int>? systemLanguageIndex = null, TimeProvider? timeProvider = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(preferences);
        settings.Validate();
        lock (Gate)
        {
            if (s_services is not null)
            {
                throw new InvalidOperationException("TesselNetwork is already in use; configure it before its first use.");
            }

            s_configuration = new Configuration(settings, preferences, log, systemLanguageIndex, timeProvider);
        }
    }

    public static RemoteEventService RemoteEvents => Instance.RemoteEvents;

    public static ClientService Clients => Instance.Clients;

    public static RoomService Rooms => Instance.Rooms;

    public static PlayerService Players => Instance.Players;

    public static void ConnectEvent(EventCode code, RemoteEventHandler handler) => RemoteEvents.ConnectEvent(code, handler);

    public static void DisconnectEvent(EventCode code, RemoteEventHandler handler) => RemoteEvents.DisconnectEvent(code, handler);

    /// <summary>Sends an event without payload over the current connection.</summary>
    public static void FireServer(EventCode code) => RemoteEvents.FireServer(code, Clients.WebSocket);

    /// <summary>Sends an event with <paramref name="data"/> as its payload over the current connection.</summary>
    public static void FireServer<T>(EventCode code, T data) => RemoteEvents.FireServer(code, Clients.WebSocket, data);

    /// <summary>Sets every entry of <paramref name="changedProps"/> in <paramref name="dictToEdit"/>, in order; other
    /// entries are left alone.</summary>
    public static void ApplyChangedPropsToDict<TValue>(IDictionary<string, TValue> dictToEdit, IReadOnlyDictionary<string, TValue> changedProps)
    {
        ArgumentNullException.ThrowIfNull(dictToEdit);
        ArgumentNullException.ThrowIfNull(changedProps);
        foreach (var entry in changedProps)
        {
            dictToEdit[entry.Key] = entry.Value;
        }
    }

    private static Services Instance
    {
        get
        {
            var services = Volatile.Read(ref s_services);
            if (services is not null)
            {
                return services;
            }

            lock (Gate)
            {
                if (s_services is null)
                {
                    var configuration = s_configuration
                        ?? throw new InvalidOperationException("Call TesselNetwork.Configure before the first use of the network.");
                    var remoteEvents = new RemoteEventService();
                    var clients = new ClientService(remoteEvents, configuration.Settings, configuration.Preferences, configuration.Log);
                    var rooms = new RoomService(clients, configuration.TimeProvider, configuration.SystemLanguageIndex);
                    var players = new PlayerService(rooms, clients);
                    Volatile.Write(ref s_services, new Services(remoteEvents, clients, rooms, players));
                }

                return s_services!;
            }
        }
    }

    /// <summary>Drops the services and the configuration, so a test can start the facade afresh.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            s_services?.Clients.Dispose();
            s_services = null;
            s_configuration = null;
        }
    }

    private sealed record Configuration(TesselNetSettings Settings, IKeyValueStore Preferences, ITesselNetLog? Log,
        Func<int>? SystemLanguageIndex, TimeProvider? TimeProvider);

    private sealed record Services(RemoteEventService RemoteEvents, ClientService Clients, RoomService Rooms, PlayerService Players);
}
