using System.Text.Json;
using Kelvora.Engine.Platform;

namespace Kelvora.App;

/// <summary>
/// The equipment profile: stores its name, validity, icon and session id, then hands it on. A failure
/// calls nothing back; the start-up flow's hang escape ends that wait.
/// </summary>
public sealed class Web_GetEquipment : Web_RequestWrapper<WebItemEquipment>
{
    public Web_GetEquipment(Action<WebItemEquipment>? callback) : base(callback)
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
        WebItemEquipment equipment;
        try
        {
            equipment = JsonRecords.FromJson<WebItemEquipment>(text);
        }
        catch (JsonException e)
        {
            OnRequestFailed("the answer is not an equipment profile: " + e.Message);
            return;
        }
        WebPlayerPref.setName(equipment.nom);
        WebPlayerPref.setIsActive(equipment.isActif);
        WebPlayerPref.setIcon(equipment.icone);
        WebPlayerPref.setSessionID(equipment.sid);
        callback?.Invoke(equipment);
    }

    public override void OnRequestFailed(string message) => Log.Warning("Equipment Profil failed " + message);
}
