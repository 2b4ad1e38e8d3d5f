/*
 * Checks which writes reach the underlying stream when a server-side WebSocket sends through a
 * BatchingStream. Both tests stack a real WebSocket on a BatchingStream on a WriteLog, send
 * messages with Hold on or off, and then count and measure the logged writes. The first also sends
 * the same messages straight to a WriteLog and compares the bytes; the second looks at the size
 * limit of a batch. Hold has to be set before the send it is meant for.
 */
using System.Net.WebSockets;
using Tessel.Server.Connections;
using Xunit;

namespace Tessel.Server.Tests;

/// <summary>The writes a WebSocket makes through a <see cref="BatchingStream"/>: held frames go out together with
/// the first write made while not holding, byte for byte what the frames are one by one.</summary>
public sealed class BatchingStreamTests
{
    /// <summary>
    /// Payloads of 1, 3, 300 and 2 bytes. A server's frames are unmasked, with a 2-byte header for
    /// up to 125 bytes of payload and a 4-byte one for 300, so both header forms are covered: 3 + 5
    /// + 304 + 4 = 316 bytes.
    /// </summary>
    private static readonly byte[][] Messages = [[1], [2, 0xA1, 0x41], [.. Enumerable.Range(0, 300).Select(i => (byte)i)], [4, 0xC0]];

    [Fact]
    public async Task Held_frames_leave_in_one_write_with_the_same_bytes_as_unheld_ones()
    {
        var plain = new WriteLog();
        using (var socket = WebSocket.CreateFromStream(plain, new WebSocketCreationOptions { IsServer = true }))
        {
            foreach (var message in Messages)
            {
                await socket.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None);
            }
        }

        var log = new WriteLog();
        var batching = new BatchingStream(log);
        using (var socket = WebSocket.CreateFromStream(batching, new WebSocketCreationOptions { IsServer = true }))
        {
            for (var i = 0; i < Messages.Length; i++)
            {
                // True for i = 0 to 2 and false for 3, so the log stays at 0 writes until the last
                // send releases all four frames as one.
                batching.Hold = i < Messages.Length - 1;
                await socket.SendAsync(Messages[i], WebSocketMessageType.Binary, true, CancellationToken.None);
                Assert.Equal(i < Messages.Length - 1 ? 0 : 1, log.Writes.Count);
            }
        }

        Assert.Equal(Messages.Length, plain.Writes.Count);
        Assert.Equal(plain.Writes.SelectMany(w => w), Assert.Single(log.Writes));
    }

    [Fact]
    public async Task Without_hold_every_frame_is_its_own_write_and_a_big_batch_is_cut_before_it_grows_past_its_limit()
    {
        var log = new WriteLog();
        var batching = new BatchingStream(log);
        using var socket = WebSocket.CreateFromStream(batching, new WebSocketCreationOptions { IsServer = true });
        await socket.SendAsync(Messages[0], WebSocketMessageType.Binary, true, CancellationToken.None);
        await socket.SendAsync(Messages[1], WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.Equal(2, log.Writes.Count);

        batching.Hold = true;
        var big = new byte[6000];
        // A frame is 6,004 bytes. Five make 30,020 and a sixth would make 36,024, over 32,768, so
        // the sixth, eleventh and sixteenth sends each push out the five frames before them.
        for (var i = 0; i < 20; i++)
        {
            await socket.SendAsync(big, WebSocketMessageType.Binary, true, CancellationToken.None);
        }

        // 120,080 bytes held at most 32 KiB at a time: five frames to a write as they fill, the last five held.
        Assert.Equal(2 + 3, log.Writes.Count);
        batching.Hold = false;
        // This 3-byte frame joins the 30,020 bytes still held, which makes one write of 30,023.
        await socket.SendAsync(Messages[0], WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.Equal(2 + 4, log.Writes.Count);
        Assert.All(log.Writes.Skip(2), w => Assert.InRange(w.Length, 1, 32 * 1024));
        Assert.Equal(3 + 5 + (20 * (6000 + 4)) + 3, log.Writes.Sum(w => w.Length));
    }

    /// <summary>A stream that keeps every write as it was made.</summary>
    private sealed class WriteLog : Stream
    {
        public List<byte[]> Writes { get; } = [];

        /// <summary>
        /// WebSocket.CreateFromStream refuses a stream that is not both readable and writable.
        /// </summary>
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Copied, because the caller may reuse its buffer once the write completes.
            Writes.Add(buffer.ToArray());
            return ValueTask.CompletedTask;
        }

        public override void Write(byte[] buffer, int offset, int count) => Writes.Add(buffer[offset..(offset + count)]);

        public override int Read(byte[] buffer, int offset, int count) => 0;

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
