/*
 * Checks that RemoteEventService dispatches a payload-free event to two handlers without touching
 * the heap.
 */
using TesselNet.Services;
using Xunit;

namespace TesselNet.Tests;

public class AllocationTests
{
    [Fact]
    public void Dispatching_an_event_without_payload_allocates_nothing()
    {
        var events = new RemoteEventService(TextWriter.Null);
        var calls = 0;
        events.ConnectEvent(EventCode.ToggleReadyGameRoom, _ => calls++);
        events.ConnectEvent(EventCode.ToggleReadyGameRoom, payload => calls += payload.Length);
        // Only the type byte is in the segment, so the payload is empty and the second handler
        // adds 0.
        var message = new ArraySegment<byte>(new byte[6144], 0, 1);
        message.Array![0] = (byte)EventCode.ToggleReadyGameRoom;
        // Warms up first, so one-time allocations stay out of the measurement.
        for (var i = 0; i < 1_000; i++)
        {
            events.ProcessEvent(message);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
        {
            events.ProcessEvent(message);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 1,000 warm-up calls plus 10,000 measured ones.
        Assert.Equal(11_000, calls);
    }
}
