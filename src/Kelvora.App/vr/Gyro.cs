using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>Shows and hides the gyro hint (hold the phone up) and tells its listeners when it does.</summary>
public class Gyro : Component
{
    public SceneObject? gyroTutorial;
    public Action<bool>? OnGyroTutorialVisible = _ => { };

    public void subscribe(Action<bool> listener) => OnGyroTutorialVisible += listener;

    public void unsubscribe(Action<bool> listener) => OnGyroTutorialVisible -= listener;

    /// <summary>The hint's canvas is seen through the camera in use.</summary>
    protected void startGyroTutorial()
    {
        if (gyroTutorial?.GetComponentInChildren<Canvas>(includeInactive: true) is { } canvas) canvas.WorldCamera = SupportChecker.UsedCamera;
    }

    protected void showGyroTutorial()
    {
        if (!Exists(gyroTutorial) || gyroTutorial.ActiveSelf) return;
        Log.Info("Show GyroTutorial");
        gyroTutorial.SetActive(true);
        OnGyroTutorialVisible?.Invoke(true);
    }

    protected void hideGyroTutorial()
    {
        if (!Exists(gyroTutorial) || !gyroTutorial.ActiveSelf) return;
        Log.Info("Hide GyroTutorial");
        gyroTutorial.SetActive(false);
        OnGyroTutorialVisible?.Invoke(false);
    }
}
