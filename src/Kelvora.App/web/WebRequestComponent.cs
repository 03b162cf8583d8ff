using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.App;

/// <summary>
/// What the request components on the request host share: a lazily made request runner, and an answer that
/// goes to whatever callback pair is set when it arrives. A component runs one request at a time; callers
/// set the pair and send together.
/// </summary>
public abstract class WebRequestComponent : Component
{
    private WebRequestInernal? _webRequest;

    /// <summary>The start of the warning written when a request fails, e.g. "Login error : ".</summary>
    protected abstract string FailureWarning { get; }

    /// <summary>
    /// The statuses whose answer is read as the record asked for; any other status is a failure, body or not
    /// (a server error, a proxy's page), so that it can never end a session or replace stored data.
    /// </summary>
    protected virtual bool AcceptsStatus(int status) => status is >= 200 and < 300;

    protected abstract void OnAnswer(string text);

    protected abstract void OnFailure(string message);

    /// <summary>Headers of the authenticated requests: JSON accepted, the bearer token.</summary>
    protected static Dictionary<string, string> AuthorizedHeaders(string token) => new()
    {
        ["accept"] = "application/json",
        ["Authorization"] = "Bearer " + token,
    };

    /// <summary>Starts the exchange on this component; the task ends once the answer was handled.</summary>
    protected ResumableTask Send(string url, byte[]? body, IReadOnlyDictionary<string, string> headers)
    {
        _webRequest ??= new WebRequestInernal();
        return StartTask(_webRequest.getRequestHeader(url, body, headers, _success, _error, "", AcceptsStatus));
    }

    private void _success(string text) => OnAnswer(text);

    private void _error(string message)
    {
        Log.Warning(FailureWarning + message);
        OnFailure(message);
    }
}
