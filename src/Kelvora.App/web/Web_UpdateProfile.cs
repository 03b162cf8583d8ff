using Kelvora.Engine.Platform;

namespace Kelvora.App;

/// <summary>The user profile: stores its name, validity, icon and session id, then hands it on (nothing on failure).</summary>
public sealed class Web_UpdateProfile : Web_RequestWrapper<WebApiUser?>
{
    public Web_UpdateProfile(Action<WebApiUser?>? callback) : base(callback)
    {
        SendRequest();
    }

    public override void SendRequest()
    {
        var web = WebRequestManager.Get<WebApiRequest>();
        web.success = OnRequestSuccess;
        web.failed = OnRequestFailed;
        web.webRequest(WebUrl.urlUser, token);
    }

    public override void OnRequestSuccess(string text)
    {
        // An error object or a cut-off answer is not a profile: read as one, it would make the account inactive.
        if (JsonRecords.ReadAnswer<WebApiUser>(text, "sid") is not { } user)
        {
            OnRequestFailed("the answer is not a user profile");
            return;
        }
        WebPlayerPref.setName(user.nom);
        WebPlayerPref.setIsActive(user.isActif);
        WebPlayerPref.setIcon(user.icone);
        WebPlayerPref.setSessionID(user.sid);
        callback?.Invoke(user);
    }

    public override void OnRequestFailed(string message)
    {
        Log.Info("User Profil failed " + message);
        callback?.Invoke(null);
    }
}
