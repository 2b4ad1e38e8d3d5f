namespace TesselNet;

/// <summary>The build-time values of the network library, read from the game's settings. The application key is a
/// secret shared with the backend: it is never logged and never printed by <see cref="ToString"/>.</summary>
public sealed class TesselNetSettings
{
    /// <summary>Path of the backend's WebSocket endpoint.</summary>
    public const string SERVER_PATH = "/BrindleBackend/ws";

    /// <summary>Port of the local backend that the default address points at.</summary>
    public const int DEFAULT_PORT = 5230;

    /// <summary>The local backend: plain WebSocket is allowed only on loopback.</summary>
    public static readonly string DefaultServerAddress = $"ws://127.0.0.1:{DEFAULT_PORT}{SERVER_PATH}";

    /// <summary>Backend endpoint: <c>wss://host/BrindleBackend/ws</c>, or <c>ws://</c> on a loopback address.</summary>
    public string ServerAddress { get; init; } = DefaultServerAddress;

    /// <summary>The application key shared with the backend; keys the connect HMAC and the connection-id store.</summary>
    public string SecretKey { get; init; } = "";

    /// <summary>The salt of the connection-id store's key derivation.</summary>
    public string Salt { get; init; } = "";

    /// <summary>Throws <see cref="ArgumentException"/> unless the key, the salt and the address are usable.</summary>
    public void Validate()
    {
        if (string.IsNullOrEmpty(SecretKey))
        {
            throw new ArgumentException("The application key setting is empty.", nameof(SecretKey));
        }

        if (string.IsNullOrEmpty(Salt))
        {
            throw new ArgumentException("The connection-id salt setting is empty.", nameof(Salt));
        }

        ParseServerAddress(ServerAddress);
    }

    /// <summary>Parses a backend address, refusing anything but <c>wss://</c>, or <c>ws://</c> on loopback.</summary>
    public static Uri ParseServerAddress(string serverAddress)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        if (!Uri.TryCreate(serverAddress, UriKind.Absolute, out var uri))
        {
            throw new ArgumentException($"'{serverAddress}' is not an absolute address.", nameof(serverAddress));
        }

        if (uri.Scheme == "http" || uri.Scheme == "https")
        {
            throw new ArgumentException(
                $"'{serverAddress}' is a web address, not a WebSocket one: the endpoint starts with wss:// (or ws:// on a loopback address).",
                nameof(serverAddress));
        }

        var secure = uri.Scheme == "wss";
        var plainLoopback = uri.Scheme == "ws" && uri.IsLoopback;
        if (!secure && !plainLoopback)
        {
            throw new ArgumentException(
                $"'{serverAddress}' must use wss:// (plain ws:// is allowed only on a loopback address).", nameof(serverAddress));
        }

        return uri;
    }

    public override string ToString() =>
        $"ServerAddress={ServerAddress}, SecretKey={(SecretKey.Length == 0 ? "(empty)" : "(set)")}, Salt={(Salt.Length == 0 ? "(empty)" : "(set)")}";
}
