using System.Text;
using Kelvora.Engine.Net;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>Whether the device is online, the host of the long synchronisation tasks, and Base64 of text.</summary>
public static class UtilsInternet
{
    public const string HostName = "UtilsInternetSync";

    public enum ConnectionTypeValue
    {
        None = 0,
        LAN = 1,
        WAN = 2,
    }

    /// <summary>
    /// Tells <paramref name="callback"/>, before returning, whether the platform reports a usable network
    /// (local or mobile). It is the platform's report, not a test that the server answers.
    /// <paramref name="url"/> and <paramref name="loadingWheel"/> are not used.
    /// </summary>
    public static void CheckConnectionAsync(string url, bool loadingWheel, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(ConnectionType != ConnectionTypeValue.None);
    }

    public static ConnectionTypeValue ConnectionType => AppEnvironment.Network.Reachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => ConnectionTypeValue.LAN,
        NetworkReachability.ReachableViaCarrierDataNetwork => ConnectionTypeValue.WAN,
        _ => ConnectionTypeValue.None,
    };

    /// <summary>The task host "UtilsInternetSync", made the first time it is asked for (again after a scene load destroyed it).</summary>
    public static NestedUtilsInternet UtilsInternetInstance
    {
        get
        {
            if (!EngineObject.Exists(NestedUtilsInternet._instance) || NestedUtilsInternet._instance.World != World.Current)
            {
                NestedUtilsInternet._instance = new SceneObject(HostName).AddComponent<NestedUtilsInternet>();
            }
            return NestedUtilsInternet._instance;
        }
    }

    /// <summary>Base64 of the text's ASCII bytes: a character outside ASCII is sent as "?".</summary>
    public static string EncodeTo64(string toEncode) => Convert.ToBase64String(Encoding.ASCII.GetBytes(toEncode));

    /// <summary>Runs the synchronisation's resumable tasks.</summary>
    public sealed class NestedUtilsInternet : Component
    {
        internal static NestedUtilsInternet? _instance;
    }
}
