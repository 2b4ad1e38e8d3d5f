namespace TesselNet;

/// <summary>Handles one event code. <paramref name="payload"/> points into the receive buffer and is valid only during
/// the call: read it there, never keep it.</summary>
public delegate void RemoteEventHandler(ReadOnlyMemory<byte> payload);
