using Kelvora.Engine.Scene;

namespace Kelvora.App;

// The AR support check; only what the start-up calls exists yet (no AR session here, so the check ends without AR), it is completed later.
public sealed class SupportChecker : Component
{
    public static SupportChecker? instance;

    /// <summary>True once an AR session was started.</summary>
    public static bool DeviceSupportAr;

    /// <summary>True once the check has ended, whatever its result.</summary>
    public static bool SupportInitialized;

    protected override void OnCreate()
    {
        SupportInitialized = false;
        instance = this;
    }

    public void CheckAndChooseSupport()
    {
        DeviceSupportAr = false;
        SupportInitialized = true;
    }
}
