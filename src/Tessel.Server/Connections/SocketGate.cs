/*
 * Replaces the registered connection listener factories with wrappers that all draw on one
 * semaphore, so the limit covers every endpoint and transport together. A listener takes a slot
 * before it asks the inner listener for a socket, and the slot then belongs to the accepted
 * connection until that is disposed. Install has to run after the transports are registered and
 * before the service provider is built. With 2 slots, two open connections leave the third accept
 * waiting until one of them is disposed.
 */
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Tessel.Server.Connections;

/// <summary>Keeps the listener from accepting more sockets than <see cref="ConnectionLimit.Sockets"/>: at the limit
/// accept waits until a socket closes, and newcomers wait in the system's queue. Kestrel's own connection limit is not
/// enough: it accepts first and closes the surplus later, and a burst of connections then takes every descriptor.</summary>
internal static class SocketGate
{
    /// <summary>Wraps every transport Kestrel would listen with.</summary>
    public static void Install(IServiceCollection services, int sockets)
    {
        // The maximum equals the initial count, so a release too many throws
        // SemaphoreFullException when no slot is out.
        var slots = new SemaphoreSlim(sockets, sockets);
        // The list is a copy, because the loop below changes the collection it is read from.
        var transports = services.Where(d => d.ServiceType == typeof(IConnectionListenerFactory)).ToList();
        if (transports.Count == 0)
        {
            throw new InvalidOperationException("Kestrel has no transport to limit.");
        }

        foreach (var transport in transports)
        {
            services.Remove(transport);
            // The factory runs when the provider resolves it, so the original transport is built
            // then, with its own dependencies.
            services.AddSingleton<IConnectionListenerFactory>(provider => new GatedFactory(Create(provider, transport), slots));
        }
    }

    /// <summary>
    /// A descriptor carries an instance, a factory or a type; they are tried in that order, so the
    /// type is only used when the other two are null.
    /// </summary>
    private static IConnectionListenerFactory Create(IServiceProvider provider, ServiceDescriptor descriptor) =>
        (IConnectionListenerFactory)(descriptor.ImplementationInstance
            ?? descriptor.ImplementationFactory?.Invoke(provider)
            ?? ActivatorUtilities.CreateInstance(provider, descriptor.ImplementationType!));

    private sealed class GatedFactory(IConnectionListenerFactory inner, SemaphoreSlim slots) : IConnectionListenerFactory
    {
        public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
            new GatedListener(await inner.BindAsync(endpoint, cancellationToken), slots);
    }

    private sealed class GatedListener(IConnectionListener inner, SemaphoreSlim slots) : IConnectionListener
    {
        private readonly CancellationTokenSource _unbound = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            // Joining both tokens lets an unbind end the wait for a slot; a cancellation by the
            // caller alone passes the filter below and is thrown on.
            using var either = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token);
            try
            {
                await slots.WaitAsync(either.Token);
            }
            catch (OperationCanceledException) when (_unbound.IsCancellationRequested)
            {
                // Kestrel reads null as "the listener is done".
                return null;
            }

            ConnectionContext? accepted;
            try
            {
                // The slot is already held here, so each way out without a connection must give it
                // back, or the limit shrinks by one for good.
                accepted = await inner.AcceptAsync(cancellationToken);
            }
            catch
            {
                slots.Release();
                throw;
            }

            if (accepted is null)
            {
                slots.Release();
                return null;
            }

            return new CountedConnection(accepted, slots);
        }

        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            // Cancelled first: with every slot taken, a pending accept would otherwise wait for
            // some connection to close although the listener is ending.
            await _unbound.CancelAsync();
            await inner.UnbindAsync(cancellationToken);
        }

        public async ValueTask DisposeAsync()
        {
            await inner.DisposeAsync();
            _unbound.Dispose();
        }
    }

    /// <summary>An accepted socket that gives its slot back when Kestrel disposes it.</summary>
    private sealed class CountedConnection(ConnectionContext inner, SemaphoreSlim slots) : ConnectionContext
    {
        private int _released;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
        public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }

        /// <summary>
        /// Aborting keeps the slot; only disposal returns it.
        /// </summary>
        public override void Abort() => inner.Abort();

        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override async ValueTask DisposeAsync()
        {
            try
            {
                await inner.DisposeAsync();
            }
            finally
            {
                // Exchange returns the old value, so the first disposal sees 0 and releases, and a
                // repeated one sees 1 and skips. Being in the finally block, this also runs when
                // the inner disposal throws.
                if (Interlocked.Exchange(ref _released, 1) == 0)
                {
                    slots.Release();
                }

                await base.DisposeAsync();
            }
        }
    }
}
