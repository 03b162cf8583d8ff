using Kelvora.Engine.Tasks;

namespace Kelvora.App;

/// <summary>Authenticated GETs of profiles, groups and categories.</summary>
public sealed class WebApiRequest : WebRequestComponent
{
    public Action<string>? success;
    public Action<string>? failed;

    protected override string FailureWarning => "Request error : ";

    /// <summary>The task ends once the answer has arrived and its callback has run, so a task can wait for it.</summary>
    public ResumableTask webRequest(string url, string token) => Send(url, null, AuthorizedHeaders(token));

    protected override void OnAnswer(string text) => success?.Invoke(text);

    protected override void OnFailure(string message) => failed?.Invoke(message);
}
