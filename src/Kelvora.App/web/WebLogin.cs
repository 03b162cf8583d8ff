using System.Text;

namespace Kelvora.App;

/// <summary>JSON posts without authorisation: sign-in, token refresh, forgot password.</summary>
public sealed class WebLogin : WebRequestComponent
{
    public Action<string>? logged;
    public Action<string>? failed;

    protected override string FailureWarning => "Login error : ";

    // A refusal comes as a 4xx with an answer that says why (a login answer with an empty token): it must reach
    // the answer's reader. A server error is never a refusal.
    protected override bool AcceptsStatus(int status) => status is >= 200 and < 500;

    /// <summary>Posts the JSON text as UTF-8, so that passwords and codes with accents arrive intact.</summary>
    public void login(string url, string json) =>
        Send(url, Encoding.UTF8.GetBytes(json), new Dictionary<string, string> { ["Content-Type"] = "application/json" });

    protected override void OnAnswer(string text) => logged?.Invoke(text);

    protected override void OnFailure(string message) => failed?.Invoke(message);
}
