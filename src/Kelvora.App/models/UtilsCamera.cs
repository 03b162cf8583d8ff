using Kelvora.Engine.Rendering;

namespace Kelvora.App;

/// <summary>The camera the app looks through.</summary>
public static class UtilsCamera
{
    // The AR and gyro rigs both tag their camera as the main one, so the main camera is the one in use.
    public static Camera? main => Camera.Main;
}
