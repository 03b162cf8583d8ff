/*
 * Routes the outcome of one bearer-token request to whichever callback of the pair is set.
 */
namespace Kelvora.App;

/// <summary>Authenticated GET: the code profile.</summary>
public sealed class WebCode : WebRequestComponent
{
    public Action<string>? success;
    public Action<string>? failed;

    protected override string FailureWarning => "Files error : ";

    /// <summary>
    /// Send's task is discarded here, so callers learn of completion only through the callbacks.
    /// </summary>
    public void code(string url, string token) => Send(url, null, AuthorizedHeaders(token));

    protected override void OnAnswer(string text) => success?.Invoke(text);

    protected override void OnFailure(string message) => failed?.Invoke(message);
}
