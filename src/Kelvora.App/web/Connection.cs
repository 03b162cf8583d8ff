using Kelvora.Engine.Platform;

namespace Kelvora.App;

// The start-up connection flow; only the entries other parts call exist yet, the flow itself is completed later.
public sealed class Connection
{
    /// <summary>Fetches the profile again after a refresh of the token.</summary>
    internal void _updateProfil()
    {
        Log.Info("# Update  Profil #");
    }

    /// <summary>Resets the session and the scene after a loading error.</summary>
    public void DisconnectOnError(string message)
    {
    }
}
