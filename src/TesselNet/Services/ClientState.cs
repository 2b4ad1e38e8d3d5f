namespace TesselNet.Services;

/// <summary>Connection state. The zero value is <see cref="Connected"/>; a new client starts <see cref="Disconnected"/>.</summary>
public enum ClientState
{
    Connected = 0,
    Disconnected = 1,
    Connecting = 2,
    Disconnecting = 3,
    Joining = 4,
    Joined = 5,
    Leaving = 6,
}
