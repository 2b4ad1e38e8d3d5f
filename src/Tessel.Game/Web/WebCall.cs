using System.Net.Http.Headers;
using Tessel.Engine;

namespace Tessel.Game.Web;

/// <summary>
/// One HTTP request that a routine can wait on (<c>yield return call</c>). The transfer runs off the main thread;
/// its outcome is read on the main thread once <see cref="IsDone"/>. The time limit is measured on the engine's
/// real-time clock, so it ignores the time scale and follows a test's manual clock. The request and its response are
/// released when the transfer ends, whoever still waits for it.
/// </summary>
internal sealed class WebCall : IYieldInstruction
{
    public const string TIMEOUT_ERROR = "Request timeout";

    /// <summary>Larger bodies are refused: nothing the game reads comes near this.</summary>
    public const int MAX_BODY_BYTES = 4 * 1024 * 1024;

    // One client for the whole process: it pools connections and validates certificates as the platform does.
    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        MaxResponseContentBufferSize = MAX_BODY_BYTES,
    };

    private readonly Action _abort;
    private readonly TimeState? _time;
    private readonly double _deadline;
    private readonly Task<Outcome> _transfer;
    private bool _timedOut;

    private WebCall(HttpMethod method, Uri uri, HttpContent? content, double timeoutSeconds, IReadOnlyList<KeyValuePair<string, string>>? headers)
    {
        if (timeoutSeconds > 0)
        {
            _time = EngineContext.Current.TimeState;
            _deadline = _time.Realtime + timeoutSeconds;
        }
        // The transfer owns its cancellation source and releases it when it ends.
        var cancel = new CancellationTokenSource();
        _abort = cancel.Cancel;
        _transfer = SendAsync(method, uri, content, headers, cancel.Token);
        _transfer.ContinueWith(_ => cancel.Dispose(), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private WebCall(string error)
    {
        _transfer = Task.FromResult(new Outcome(false, [], error));
        _abort = () => { };
    }

    /// <summary>Starts a request. <paramref name="timeoutSeconds"/> of 0 or less leaves the platform's default limit.
    /// An address that is not absolute http(s) fails at once with an error text. <paramref name="headers"/> go on the
    /// request as they are.</summary>
    public static WebCall Start(HttpMethod method, string uri, HttpContent? content = null, double timeoutSeconds = 0,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps))
        {
            content?.Dispose();
            return new WebCall($"Cannot request '{uri}': not an http or https address");
        }
        return new WebCall(method, parsed, content, timeoutSeconds, headers);
    }

    /// <summary>True once the transfer has ended or its time limit passed.</summary>
    public bool IsDone
    {
        get
        {
            if (_transfer.IsCompleted || _timedOut) return true;
            if (_time is not null && _time.Realtime >= _deadline)
            {
                _timedOut = true;
                try { _abort(); }
                catch (ObjectDisposedException) { /* it ended just now */ }
                return true;
            }
            return false;
        }
    }

    bool IYieldInstruction.KeepWaiting => !IsDone;

    /// <summary>True when the server answered with a success status in time.</summary>
    public bool Succeeded => Result.Success;

    /// <summary>The body of the answer (also of an error answer); empty on a transport failure.</summary>
    public byte[] Body => Result.Body;

    /// <summary>What went wrong, in one line, or null on success.</summary>
    public string? Error => Result.Error;

    private Outcome Result
    {
        get
        {
            if (!IsDone) throw new InvalidOperationException("the request has not ended");
            return _timedOut ? new Outcome(false, [], TIMEOUT_ERROR) : _transfer.Result;
        }
    }

    /// <summary>A JSON body with the content type the analytics endpoint expects.</summary>
    public static HttpContent Json(byte[] utf8)
    {
        var content = new ByteArrayContent(utf8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    private static async Task<Outcome> SendAsync(HttpMethod method, Uri uri, HttpContent? content,
        IReadOnlyList<KeyValuePair<string, string>>? headers, CancellationToken cancel)
    {
        try
        {
            using var request = new HttpRequestMessage(method, uri) { Content = content };
            foreach (var (name, value) in headers ?? [])
            {
                request.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await s_http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return new Outcome(true, body, null);
            return new Outcome(false, body, StatusText(response));
        }
        catch (OperationCanceledException)
        {
            // Either our own limit or the client's default one.
            return new Outcome(false, [], TIMEOUT_ERROR);
        }
        catch (HttpRequestException e)
        {
            return new Outcome(false, [], e.Message);
        }
        catch (Exception e)
        {
            // A web failure is a result for the game, never a crash.
            return new Outcome(false, [], e.Message);
        }
    }

    private static string StatusText(HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {code}{reason}";
    }

    private readonly record struct Outcome(bool Success, byte[] Body, string? Error);
}
