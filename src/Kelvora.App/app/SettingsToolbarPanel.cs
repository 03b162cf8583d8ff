using Kelvora.Engine.Scene;

namespace Kelvora.App;

// The settings panel; only its debug switch, which gates the diagnostic toasts, exists yet; the panel is completed later.
public sealed class SettingsToolbarPanel : Component
{
    /// <summary>Debug mode: diagnostic toasts show only while it is on. Lives for the run of the app, off at start.</summary>
    public static bool DEBUG;
}
