using System.Collections;
using Kelvora.Engine.AR;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Finds out once per scene whether the device runs an AR session: if it does, the AR rig replaces the
/// gyroscope rig and the AR camera becomes the camera in use; either way the actions waiting for the answer run.
/// </summary>
public sealed class SupportChecker : Component
{
    public enum PlatformAr
    {
        Both = 0,
        Ar = 1,
        NonAr = 2,
    }

    private const string Prefix = "Device AR support : ";

    public static SupportChecker? instance;

    /// <summary>True once an AR session was started.</summary>
    public static bool DeviceSupportAr;

    /// <summary>True once the check has ended, whatever its result.</summary>
    public static bool SupportInitialized;

    private static Camera? _usedCamera;

    /// <summary>The camera the app renders and casts rays with: the gyroscope camera, then the AR camera once AR runs.</summary>
    public static Camera? UsedCamera
    {
        get => Exists(_usedCamera) ? _usedCamera : null;
        private set => _usedCamera = value;
    }

    public ArSession? m_Session;
    public SceneObject? arCamera;
    public SceneObject? gyroCamera;
    public ArLightEstimation? lightEstimation;

    private static readonly List<Action> actionOnInit = [];

    protected override void OnCreate()
    {
        SupportInitialized = false;
        instance = this;
    }

    /// <summary>Runs the action now if the check has ended, otherwise when it ends.</summary>
    public static void AddActionOnInit(Action action)
    {
        if (SupportInitialized) action();
        else actionOnInit.Add(action);
    }

    /// <summary>The class-wide state of a fresh process.</summary>
    internal static void ResetState()
    {
        instance = null;
        DeviceSupportAr = false;
        SupportInitialized = false;
        UsedCamera = null;
        actionOnInit.Clear();
    }

    public void CheckAndChooseSupport()
    {
        DeviceSupportAr = false;
        StartTask(Check());
    }

    private IEnumerator Check()
    {
        var platform = AppEnvironment.ArPlatform;
        Write("Checking for AR support...");
        UsedCamera = gyroCamera?.GetComponentInChildren<Camera>(includeInactive: true);
        yield return platform.CheckAvailability();
        if (platform.Availability != ArAvailability.Unsupported)
        {
            if (platform.Availability != ArAvailability.NeedsInstall)
            {
                StartArSession();
                yield break;
            }
            Write("Your device supports AR, but requires a software update.");
            Write("Attempting install...");
            yield return platform.Install();
        }
        yield return platform.CheckAvailability();
        if (platform.Availability == ArAvailability.Ready)
        {
            StartArSession();
            yield break;
        }
        if (platform.Availability == ArAvailability.Unsupported) Write("Your device does not support AR.");
        else if (platform.Availability == ArAvailability.NeedsInstall) Write("The software update failed, or you declined the update.");
        Write("\n[Start non-AR experience instead]");
        EndCheck();
    }

    private void StartArSession()
    {
        Write("Your device supports AR!");
        Write("Starting AR session...");
        gyroCamera?.SetActive(false);
        arCamera?.SetActive(true);
        if (m_Session is not null) m_Session.Enabled = true;
        DeviceSupportAr = true;
        EndCheck();
        UsedCamera = arCamera?.GetComponentInChildren<Camera>(includeInactive: true);
        if (lightEstimation is not null) lightEstimation.Enabled = true;
    }

    private static void EndCheck()
    {
        SupportInitialized = true;
        var actions = actionOnInit.ToList();
        actionOnInit.Clear();
        foreach (var action in actions) action();
    }

    private static void Write(string text) => Log.Warning(Prefix + text);
}
