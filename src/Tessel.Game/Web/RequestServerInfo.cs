using System.Collections;
using Tessel.Engine;

namespace Tessel.Game.Web;

/// <summary>One GET of a web resource, waited on by a routine; afterwards <see cref="success"/> and
/// <see cref="data"/> hold the outcome.</summary>
public sealed class RequestServerInfo
{
    /// <summary>False until a request succeeds.</summary>
    public bool success { get; private set; }

    /// <summary>The body of the answer once the request succeeded; empty otherwise.</summary>
    public byte[] data { get; private set; } = [];

    /// <summary>The error text of the last failed request, or null.</summary>
    public string? error { get; private set; }

    /// <summary>GETs <paramref name="uri"/>; yield the returned routine to wait for it. A failure logs the request's
    /// error text.</summary>
    /// <param name="timeout">Seconds of real time; 0 or less leaves the platform's default limit.</param>
    public IEnumerator RequestInfoFromWeb(string uri, int timeout)
    {
        success = false;
        data = [];
        error = null;
        var call = WebCall.Start(HttpMethod.Get, uri, timeoutSeconds: timeout);
        yield return call;
        if (call.Succeeded)
        {
            data = call.Body;
            success = true;
        }
        else
        {
            error = call.Error;
            Log.Error(call.Error ?? WebCall.TIMEOUT_ERROR);
        }
    }
}
