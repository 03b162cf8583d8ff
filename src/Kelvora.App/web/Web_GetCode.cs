using System.Text.Json;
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
        WebItemCode code;
        try
        {
            code = JsonRecords.FromJson<WebItemCode>(text);
        }
        catch (JsonException e)
        {
            OnRequestFailed("the answer is not a code profile: " + e.Message);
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
