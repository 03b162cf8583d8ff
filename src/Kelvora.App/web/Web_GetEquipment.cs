using Kelvora.Engine.Platform;

namespace Kelvora.App;

/// <summary>
/// The equipment profile: stores its name, validity, icon and session id, then hands it on. A failure hands on
/// nothing, so the start-up flow goes on with the profile stored on the device instead of waiting for the hang escape.
/// </summary>
public sealed class Web_GetEquipment : Web_RequestWrapper<WebItemEquipment?>
{
    public Web_GetEquipment(Action<WebItemEquipment?>? callback) : base(callback)
    {
        SendRequest();
    }

    public override void SendRequest()
    {
        var web = WebRequestManager.Get<WebEquipment>();
        web.success = OnRequestSuccess;
        web.failed = OnRequestFailed;
        web.equipment(WebUrl.urlEquipment, token);
    }

    public override void OnRequestSuccess(string text)
    {
        // An error object or a cut-off answer is not a profile: read as one, it would make the account inactive.
        if (JsonRecords.ReadAnswer<WebItemEquipment>(text, "sid") is not { } equipment)
        {
            OnRequestFailed("the answer is not an equipment profile");
            return;
        }
        WebPlayerPref.setName(equipment.nom);
        WebPlayerPref.setIsActive(equipment.isActif);
        WebPlayerPref.setIcon(equipment.icone);
        WebPlayerPref.setSessionID(equipment.sid);
        callback?.Invoke(equipment);
    }

    public override void OnRequestFailed(string message)
    {
        Log.Warning("Equipment Profil failed " + message);
        callback?.Invoke(null);
    }
}
