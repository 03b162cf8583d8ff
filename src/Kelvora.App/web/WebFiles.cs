/*
 * Fetches the catalogue through the shared Send and hands its text on unparsed.
 */
namespace Kelvora.App;

/// <summary>Authenticated GET: the catalogue list.</summary>
public sealed class WebFiles : WebRequestComponent
{
    public Action<string>? filed;
    public Action<string>? failed;

    protected override string FailureWarning => "Files error : ";

    public void files(string url, string token) => Send(url, null, AuthorizedHeaders(token));

    /// <summary>
    /// The field is read on arrival, so replacing it mid-request redirects the answer.
    /// </summary>
    protected override void OnAnswer(string text) => filed?.Invoke(text);

    protected override void OnFailure(string message) => failed?.Invoke(message);
}
