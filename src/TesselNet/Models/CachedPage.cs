namespace TesselNet.Models;

/// <summary>One page of the room list as it arrived, kept for a few seconds to spare the server repeated requests.</summary>
public readonly record struct CachedPage(List<RoomSummary> RoomSummaries, DateTime Timestamp, int MaxPages);
