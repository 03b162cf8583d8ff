using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>The round account picture on "UserIcon": pressing it opens the account screen.</summary>
public sealed class Profil : Component
{
    public const string IconName = "Icon";

    /// <summary>Installed by the connection flow at every launch: opens the account screen.</summary>
    public static Action? profilClick;

    protected override void OnCreate()
    {
        GetComponentInChildren<Kelvora.Engine.UI.Button>(includeInactive: true)?.OnClick.AddListener(onAccountClick);
    }

    public void onAccountClick()
    {
        Log.Info("Click on profil account icon");
        if (profilClick is null) return;
        SceneObject.SetActive(false);
        profilClick();
    }
}
