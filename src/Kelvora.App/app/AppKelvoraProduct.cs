using Kelvora.Engine.Scene;

namespace Kelvora.App;

// The main controller; only what the request layer reaches exists yet, the start-up is completed later.
public sealed class AppKelvoraProduct : Component
{
    /// <summary>The controller of the current scene.</summary>
    public static AppKelvoraProduct? instance;

    /// <summary>The connection flow created at start-up.</summary>
    public Connection? connection;
}
