using System.Buffers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Tessel.Server.Connections;

/// <summary>The upgraded connection's stream, able to hold the frames of several messages and hand them to the socket
/// in one write: each write below is a system call, and under load most of a connection's messages queue behind
/// one another. The WebSocket writes one frame at a time under its own lock (our messages, and its pings and pongs),
/// so every write here is serialised; <see cref="Hold"/> is set by the single writer of a connection between its
/// sends: true while more of its messages wait, false for the last, whose write takes everything held with it.</summary>
internal sealed class BatchingStream(Stream inner) : Stream
{
    /// <summary>Held bytes are written once they pass this, whatever still waits.</summary>
    private const int MAX_HELD = 32 * 1024;

    private byte[]? _held;
    private int _heldLength;
    private volatile bool _hold;

    /// <summary>True: writes are kept until a write made while it is false (or until they pass a limit).</summary>
    public bool Hold
    {
        get => _hold;
        set => _hold = value;
    }

    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => false;
    public override bool CanWrite => inner.CanWrite;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_heldLength > 0 && _heldLength + buffer.Length > MAX_HELD)
        {
            return WriteHeldAsync(buffer, cancellationToken);
        }

        if (_hold && buffer.Length <= MAX_HELD)
        {
            Keep(buffer.Span);
            return ValueTask.CompletedTask;
        }

        if (_heldLength == 0)
        {
            return inner.WriteAsync(buffer, cancellationToken);
        }

        Keep(buffer.Span);
        return WriteHeldAsync(ReadOnlyMemory<byte>.Empty, cancellationToken);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => _hold ? Task.CompletedTask : inner.FlushAsync(cancellationToken);

    public override void Flush()
    {
        if (!_hold)
        {
            inner.Flush();
        }
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    private void Keep(ReadOnlySpan<byte> bytes)
    {
        _held ??= ArrayPool<byte>.Shared.Rent(MAX_HELD);
        bytes.CopyTo(_held.AsSpan(_heldLength));
        _heldLength += bytes.Length;
    }

    /// <summary>Writes what is held in one write, then takes <paramref name="after"/> (held anew while holding);
    /// the held buffer goes back to the pool, so a quiet connection keeps none.</summary>
    private async ValueTask WriteHeldAsync(ReadOnlyMemory<byte> after, CancellationToken cancellationToken)
    {
        var held = _held!;
        var length = _heldLength;
        _held = null;
        _heldLength = 0;
        try
        {
            await inner.WriteAsync(held.AsMemory(0, length), cancellationToken);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(held);
        }

        if (after.IsEmpty)
        {
            return;
        }

        if (_hold && after.Length <= MAX_HELD)
        {
            Keep(after.Span);
        }
        else
        {
            await inner.WriteAsync(after, cancellationToken);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
            if (_held is { } held)
            {
                _held = null;
                ArrayPool<byte>.Shared.Return(held);
            }
        }

        base.Dispose(disposing);
    }

    /// <summary>Puts a <see cref="BatchingStream"/> under every WebSocket upgraded on <paramref name="path"/>; runs
    /// before the WebSocket middleware, which takes the upgrade feature as it finds it.</summary>
    public static void Install(IApplicationBuilder app, string path) => app.Use(next => context =>
    {
        if (context.Request.Path.Equals(path, StringComparison.Ordinal)
            && context.Features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true } upgrade)
        {
            var batching = new Upgrade(upgrade);
            context.Features.Set<IHttpUpgradeFeature>(batching);
            context.Features.Set(batching);
        }

        return next(context);
    });

    /// <summary>The upgrade, with its stream wrapped; <see cref="Stream"/> is there once upgraded.</summary>
    internal sealed class Upgrade(IHttpUpgradeFeature inner) : IHttpUpgradeFeature
    {
        public bool IsUpgradableRequest => inner.IsUpgradableRequest;

        public BatchingStream? Stream { get; private set; }

        public async Task<Stream> UpgradeAsync()
        {
            Stream = new BatchingStream(await inner.UpgradeAsync());
            return Stream;
        }
    }
}
