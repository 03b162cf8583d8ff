using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// A short diagnostic message, shown only while the settings panel's debug mode is on. It never blocks,
/// never answers, and a failure of the toast service only writes a warning.
/// </summary>
public sealed class NativeToast
{
    /// <summary>The toast service's key, named after the phone build's plug-in class.</summary>
    public const string ToastManagerClass = "com.kelvora.NativeAndroidToast.ToastManager";
    public const string ShowToastMethod = "ShowToast";

    /// <summary>What every caller passes.</summary>
    public const int DefaultDuration = 2500;

    private static SceneObject? _canvasToast;

    public NativeToast(string message, int duration)
    {
        if (!SettingsToolbarPanel.DEBUG) return;
        try
        {
            AppEnvironment.Toasts.Show(message ?? "", duration);
        }
        catch (Exception e)
        {
            Log.Warning($"{ToastManagerClass}.{ShowToastMethod} failed: {e.Message}");
        }
    }

    /// <summary>The scene node "CanvasToast", found on first use; the toast itself does not draw on it.</summary>
    public static SceneObject? canvasToast
    {
        get
        {
            if (!EngineObject.Exists(_canvasToast)) _canvasToast = SceneObject.Find("CanvasToast");
            return _canvasToast;
        }
    }
}
