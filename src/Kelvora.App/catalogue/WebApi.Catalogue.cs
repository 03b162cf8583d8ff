using Kelvora.Engine.Storage;

namespace Kelvora.App;

// The catalogue and download members of the facade; only what the session reset needs exists yet, the rest is completed later.
public static partial class WebApi
{
    /// <summary>The download folder: the persistent data folder followed by "/downloads/" (it ends with a slash).</summary>
    public static string RootPathDownload => Paths.Combine(AppEnvironment.Paths.PersistentDataPath, "downloads") + "/";

    /// <summary>Whether a synchronisation is running.</summary>
    public static bool isSynchronizing { get; internal set; }

    /// <summary>Forgets the downloads of the request host.</summary>
    public static void downloadReset() => WebRequestManager.Get<WebDownload>().reset();
}
