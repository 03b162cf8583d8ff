using Kelvora.Engine.Platform;

namespace Kelvora.App;

/// <summary>
/// The code profile: stores its label, validity, icon and session id, then hands it on (nothing on failure).
/// An answer without a sid means the token is not a code's: the profile update starts again as a device.
/// </summary>
public sealed class Web_GetCode : Web_RequestWrapper<WebItemCode?>
{
    public Web_GetCode(Action<WebItemCode?>? callback) : base(callback)
    {
        SendRequest();
    }

    public override void SendRequest()
    {
        var web = WebRequestManager.Get<WebCode>();
        web.success = OnRequestSuccess;
        web.failed = OnRequestFailed;
        web.code(WebUrl.urlCode, token);
    }

    public override void OnRequestSuccess(string text)
    {
        // An error object or a cut-off answer is not a profile: read as one, it would make the account inactive.
        if (JsonRecords.ReadAnswer<WebItemCode>(text, "sid") is not { } code)
        {
            OnRequestFailed("the answer is not a code profile");
            return;
        }
        if (string.IsNullOrEmpty(code.sid))
        {
            WebApi.profilType = WebApi.PROFILTYPE.EQUIPEMENT;
            AppKelvoraProduct.instance?.connection?._updateProfil();
            return;
        }
        WebPlayerPref.setName(code.libelle);
        WebPlayerPref.setIsActive(code.isActif);
        WebPlayerPref.setIcon(code.icone);
        WebPlayerPref.setSessionID(code.sid);
        callback?.Invoke(code);
    }

    public override void OnRequestFailed(string message)
    {
        Log.Warning("Code Profil failed " + message);
        callback?.Invoke(null);
    }
}
