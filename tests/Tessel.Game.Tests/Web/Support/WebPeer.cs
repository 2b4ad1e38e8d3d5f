/*
 * Runs a Kestrel server inside the test process and lets a test decide, path by path, what it
 * answers. StartAsync builds and starts it; On stores a handler for a path, and Text, Bytes, Json,
 * Status and Hang are shorthands that end there. HandleAsync receives the requests, records each
 * one and then passes it to the stored handler. Tests and server threads use the routes and the
 * record at the same time, hence the concurrent collections. Disposal cancels hanging answers
 * before it stops the server.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tessel.Game.Tests.Web.Support;

/// <summary>One request as the peer received it.</summary>
public sealed record PeerRequest(string Method, string Path, string? ContentType, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A small HTTP server on 127.0.0.1 with a dynamic port whose every answer the test sets: texts, error statuses,
/// answers that never come. It records each request when it arrives. Unknown paths answer 404.
/// </summary>
public sealed class WebPeer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Ordinal comparison makes paths case-sensitive.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<PeerRequest> _requests = new();
    private readonly CancellationTokenSource _stopping = new();
    private int _disposed;

    private WebPeer(WebApplication app) => _app = app;

    /// <summary>http://127.0.0.1:port, without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    public static async Task<WebPeer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so peers running side by side do not collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var peer = new WebPeer(app);
        app.Run(peer.HandleAsync);
        await app.StartAsync();
        // The real port is known only after the start, so the address is read here and not
        // earlier. Trimming the slash lets Url append paths that begin with one.
        peer.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return peer;
    }

    public string Url(string path) => BaseUrl + path;

    /// <summary>
    /// A snapshot: requests that arrive later do not show up in a list already taken.
    /// </summary>
    public IReadOnlyList<PeerRequest> Requests => _requests.ToArray();

    public int Count(string path) => _requests.Count(r => r.Path == path);

    /// <summary>
    /// Setting a path again replaces its handler, also while the server is running.
    /// </summary>
    public void On(string path, Func<HttpContext, Task> handler) => _routes[path] = handler;

    public void Text(string path, string body, int status = 200, string contentType = "text/plain; charset=utf-8") =>
        Bytes(path, Encoding.UTF8.GetBytes(body), status, contentType);

    public void Bytes(string path, byte[] body, int status = 200, string contentType = "application/octet-stream") =>
        On(path, async context =>
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = contentType;
            // An answer to HEAD carries status and headers but no body.
            if (!HttpMethods.IsHead(context.Request.Method)) await context.Response.Body.WriteAsync(body);
        });

    public void Json(string path, string json) => Text(path, json, 200, "application/json");

    public void Status(string path, int status) => On(path, context =>
    {
        context.Response.StatusCode = status;
        return Task.CompletedTask;
    });

    /// <summary>Requests to <paramref name="path"/> get no answer until the returned source is completed.</summary>
    public TaskCompletionSource Hang(string path)
    {
        // One source serves all requests to the path, so after its release later ones are answered
        // at once. Asynchronous continuations keep SetResult from running the waiting handler on
        // the test's own thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        On(path, async context =>
        {
            // The wait ends when the client goes away or the peer is disposed, so a request nobody
            // released does not hold up the shutdown.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
            try
            {
                await release.Task.WaitAsync(stop.Token);
                await context.Response.WriteAsync("released", stop.Token);
            }
            catch (OperationCanceledException)
            {
                // The client gave up, or the test is over.
            }
        });
        return release;
    }

    private async Task HandleAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        // Recorded after the body is read but before the handler runs, so Count already includes a
        // request whose answer hangs. Tests rely on this to know that a request has arrived.
        _requests.Enqueue(new PeerRequest(context.Request.Method, context.Request.Path.Value ?? "", context.Request.ContentType, body.ToArray()));
        if (_routes.TryGetValue(context.Request.Path.Value ?? "", out var handler)) await handler(context);
        else context.Response.StatusCode = StatusCodes.Status404NotFound;
    }

    public async ValueTask DisposeAsync()
    {
        // Only the first call gets 0 back and goes on, which lets a test stop the peer early and
        // still declare it with await using.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _stopping.CancelAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Disposed last, since handlers link to its token while the server is still running.
        _stopping.Dispose();
    }
}
