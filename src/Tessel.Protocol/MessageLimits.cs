namespace TesselNet;

/// <summary>Message sizes both ends of the connection are built for.</summary>
public static class MessageLimits
{
    /// <summary>Longest message the client puts together from several receives; the server sends nothing longer.</summary>
    public const int MAX_SERVER_MESSAGE = 64 * 1024;
}
