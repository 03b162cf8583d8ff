namespace Kelvora.App;

/// <summary>Authenticated GET: the catalogue list.</summary>
public sealed class WebFiles : WebRequestComponent
{
    public Action<string>? filed;
    public Action<string>? failed;

    protected override string FailureWarning => "Files error : ";

    // The answer replaces the stored catalogue and decides which packages are deleted: an error page
    // must never be read as a catalogue, and "403" must be seen whether or not the refusal has a body.
    protected override bool ErrorStatusFails => true;

    public void files(string url, string token) => Send(url, null, AuthorizedHeaders(token));

    protected override void OnAnswer(string text) => filed?.Invoke(text);

    protected override void OnFailure(string message) => failed?.Invoke(message);
}
