namespace Kelvora.App;

/// <summary>Tells, frame by frame, whether the start-up road (sign-in, synchronisation, loading) has ended.</summary>
public sealed class StartupRoadWatch
{
    private Connection? _watched;

    /// <summary>Call once per frame. The flow seen the frame before counts too: a reset reloads the scene, and with it the controller.</summary>
    public bool HasEnded()
    {
        var current = AppKelvoraProduct.instance?.connection;
        bool ended = _watched is { RoadEnded: true } || current is { RoadEnded: true };
        _watched = current;
        return ended;
    }
}
