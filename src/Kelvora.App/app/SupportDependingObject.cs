using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>Hides its object on devices it does not suit: with AR only, or without AR only.</summary>
public sealed class SupportDependingObject : Component
{
    public SupportChecker.PlatformAr activeWhenSupport = SupportChecker.PlatformAr.Both;

    protected override void OnStart()
    {
        if (SupportChecker.SupportInitialized) Apply();
        else SupportChecker.AddActionOnInit(Apply);
    }

    private void Apply()
    {
        if (!Exists(this)) return;
        bool hide = activeWhenSupport switch
        {
            SupportChecker.PlatformAr.Ar => !SupportChecker.DeviceSupportAr,
            SupportChecker.PlatformAr.NonAr => SupportChecker.DeviceSupportAr,
            _ => false,
        };
        if (hide) SceneObject.SetActive(false);
    }
}
