using System.Text.Json;
using Kelvora.Engine.Platform;

namespace Kelvora.App;

/// <summary>The forgot-password request's body.</summary>
public sealed class WebApiForgotPasswordPostData
{
    public string email = "";
}

/// <summary>The forgot-password answer; only <see cref="data1"/>, <see cref="isError"/> and <see cref="errorMessage"/> are used.</summary>
public sealed class WebApiForgotPassword
{
    public string sid = "";
    public string previousSid = "";
    public string nextSid = "";
    public string nom = "";
    public string email = "";
    public string isAdmin = "";
    public string isActif = "";
    public string icone = "";
    public string derniereConnexion = "";
    /// <summary>The reset page's identifier under the reset address.</summary>
    public string data1 = "";
    public string isError = "";
    public string errorMessage = "";
}

/// <summary>
/// Asks the server to start a password reset. The callback gets (true, reset page address) when the server
/// names a reset page, and (false, "") when it refuses; a transport failure shows its own message only.
/// </summary>
public sealed class Web_FrogotPassword : Web_RequestWrapper<KeyValuePair<bool, string>>
{
    private readonly string _username;

    public Web_FrogotPassword(string username, Action<KeyValuePair<bool, string>>? callback) : base(callback)
    {
        _username = username ?? "";
        SendRequest();
    }

    public override void SendRequest()
    {
        Log.Info("Send forgot");
        var web = WebRequestManager.Get<WebLogin>();
        web.logged = OnRequestSuccess;
        web.failed = OnRequestFailed;
        web.login(WebUrl.urlForgotPassword, JsonRecords.ToJson(new WebApiForgotPasswordPostData { email = _username }));
    }

    public override void OnRequestSuccess(string text)
    {
        WebApiForgotPassword? answer;
        try
        {
            answer = JsonRecords.FromJson<WebApiForgotPassword>(text);
        }
        catch (JsonException)
        {
            answer = null;
        }
        if (answer is null || answer.isError == "true" || !string.IsNullOrEmpty(answer.errorMessage) || string.IsNullOrEmpty(answer.data1))
        {
            OnRequestFailed(TranslationManager.GetTranslatedValue("message.unknownaccounttext"));
            callback?.Invoke(new KeyValuePair<bool, string>(false, ""));
            return;
        }
        // The identifier comes from the server: escaped, it stays one segment of the reset page's path.
        callback?.Invoke(new KeyValuePair<bool, string>(true, WebUrl.urlForgotPasswordLink + Uri.EscapeDataString(answer.data1)));
    }

    public override void OnRequestFailed(string message) =>
        _ = new NativeMessage(TranslationManager.GetTranslatedValue("message.accounterrortitle"), message, NativeMessage.ErrorIcon);
}
