using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tessel.Testing.Peers;

/// <summary>One request as the peer received it.</summary>
public sealed record PeerRequest(string Method, string Path, string? ContentType, byte[] Body)
{
    /// <summary>The request's headers, each name with its first value.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A small HTTP server on 127.0.0.1 with a dynamic port whose every answer the test sets: texts, error statuses,
/// answers that never come. It records each request when it arrives, and each request this process starts towards
/// it the moment it starts (<see cref="Started"/>), so a test proves that a request was never made without waiting
/// for one that might still be on its way. Unknown paths answer 404.
/// </summary>
public sealed class WebPeer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<PeerRequest> _requests = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly RequestStarts _starts = new();
    private int _disposed;

    private WebPeer(WebApplication app) => _app = app;

    /// <summary>http://127.0.0.1:port, without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    public static async Task<WebPeer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var peer = new WebPeer(app);
        app.Run(peer.HandleAsync);
        await app.StartAsync();
        peer.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        peer._starts.Authority = new Uri(peer.BaseUrl).Authority;
        return peer;
    }

    public string Url(string path) => BaseUrl + path;

    public IReadOnlyList<PeerRequest> Requests => _requests.ToArray();

    public int Count(string path) => _requests.Count(r => r.Path == path);

    /// <summary>How many requests with <paramref name="method"/> to <paramref name="path"/> this process has started
    /// towards the peer: counted when the HTTP client begins to send, before any byte leaves, so a request made in a
    /// frame is counted once that frame is over.</summary>
    public int Started(string method, string path) => _starts.Count(method, path);

    public void On(string path, Func<HttpContext, Task> handler) => _routes[path] = handler;

    public void Text(string path, string body, int status = 200, string contentType = "text/plain; charset=utf-8") =>
        Bytes(path, Encoding.UTF8.GetBytes(body), status, contentType);

    public void Bytes(string path, byte[] body, int status = 200, string contentType = "application/octet-stream") =>
        On(path, async context =>
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = contentType;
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
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        On(path, async context =>
        {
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
        _requests.Enqueue(new PeerRequest(context.Request.Method, context.Request.Path.Value ?? "", context.Request.ContentType, body.ToArray())
        {
            Headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
        });
        if (_routes.TryGetValue(context.Request.Path.Value ?? "", out var handler)) await handler(context);
        else context.Response.StatusCode = StatusCodes.Status404NotFound;
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _starts.Dispose();
        await _stopping.CancelAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _stopping.Dispose();
    }

    /// <summary>Hears the start of every outgoing request of the process from the HTTP client's diagnostic events and
    /// keeps those bound for the peer.</summary>
    private sealed class RequestStarts : IObserver<DiagnosticListener>, IObserver<KeyValuePair<string, object?>>, IDisposable
    {
        private const string LISTENER = "HttpHandlerDiagnosticListener";
        private const string ACTIVITY = "System.Net.Http.HttpRequestOut";
        private const string START = ACTIVITY + ".Start";

        private readonly ConcurrentQueue<(string Method, string Path)> _started = new();
        private readonly List<IDisposable> _subscriptions = [];
        private readonly IDisposable _all;

        public RequestStarts() => _all = DiagnosticListener.AllListeners.Subscribe(this);

        public string Authority { get; set; } = "";

        public int Count(string method, string path) => _started.Count(s => s.Method == method && s.Path == path);

        void IObserver<DiagnosticListener>.OnNext(DiagnosticListener listener)
        {
            if (listener.Name != LISTENER) return;
            lock (_subscriptions) _subscriptions.Add(listener.Subscribe(this, name => name.StartsWith(ACTIVITY, StringComparison.Ordinal)));
        }

        void IObserver<KeyValuePair<string, object?>>.OnNext(KeyValuePair<string, object?> value)
        {
            // The start event carries the request as its "Request" property.
            if (value.Key != START || value.Value?.GetType().GetProperty("Request")?.GetValue(value.Value) is not HttpRequestMessage request) return;
            if (request.RequestUri is { } uri && uri.Authority == Authority) _started.Enqueue((request.Method.Method, uri.AbsolutePath));
        }

        public void OnCompleted()
        {
        }

        public void OnError(Exception error)
        {
        }

        public void Dispose()
        {
            _all.Dispose();
            lock (_subscriptions) foreach (var subscription in _subscriptions) subscription.Dispose();
        }
    }
}
