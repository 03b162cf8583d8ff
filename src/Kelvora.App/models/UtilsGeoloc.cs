using Kelvora.Engine.Scene;

namespace Kelvora.App;

// The location service's text; only the empty text of "no location service" exists yet, the service is completed later.
public sealed class UtilsGeoloc : Component
{
    /// <summary>Latitude and longitude of the last fix, or "" without a running location service.</summary>
    public static string GetGeoLoc() => "";
}
