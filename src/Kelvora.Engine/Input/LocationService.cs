using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Input;

public enum LocationServiceStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}

/// <param name="Timestamp">Seconds since 1970-01-01 UTC when the fix was taken.</param>
public readonly record struct LocationData(double Latitude, double Longitude, double Altitude, double Timestamp);

/// <summary>
/// Where the device is. Off unless configured: the user has not enabled location and there is no fix.
/// A start initialises for <see cref="StartDelaySeconds"/> of the current world's app time, then runs
/// with the configured <see cref="Fix"/>, or fails when there is none.
/// </summary>
public sealed class LocationService
{
    // App time sums float frame times: a microsecond of slack absorbs the rounding.
    private const double TimeTolerance = 1e-6;

    private LocationServiceStatus _status = LocationServiceStatus.Stopped;
    private double _readyAt;
    private LocationData _lastData;

    /// <summary>Configuration: whether the user allows location. Starting without it fails.</summary>
    public bool IsEnabledByUser { get; set; }

    /// <summary>Configuration: the position reported once running; null makes the start fail.</summary>
    public LocationData? Fix { get; set; }

    /// <summary>Configuration: how long a start stays initialising.</summary>
    public float StartDelaySeconds { get; set; } = 1f;

    public LocationServiceStatus Status
    {
        get
        {
            if (_status == LocationServiceStatus.Initializing && Now() + TimeTolerance >= _readyAt) Settle();
            return _status;
        }
    }

    /// <summary>The last fix the service delivered (the configured one while running); kept after it stops. Zeros before the first.</summary>
    public LocationData LastData
    {
        get
        {
            if (Status == LocationServiceStatus.Running && Fix is { } fix) _lastData = fix;
            return _lastData;
        }
    }

    public void Start()
    {
        if (Status is LocationServiceStatus.Initializing or LocationServiceStatus.Running) return;
        if (!IsEnabledByUser)
        {
            _status = LocationServiceStatus.Failed;
            return;
        }
        _status = LocationServiceStatus.Initializing;
        _readyAt = Now() + Math.Max(0f, StartDelaySeconds);
    }

    public void Stop() => _status = LocationServiceStatus.Stopped;

    private void Settle()
    {
        if (IsEnabledByUser && Fix is { } fix)
        {
            _lastData = fix;
            _status = LocationServiceStatus.Running;
        }
        else
        {
            _status = LocationServiceStatus.Failed;
        }
    }

    // Without a world on this thread there is no app time to wait for: a start settles at once.
    private static double Now() => World.TryGetCurrent(out var world) ? world.Clock.AppTimeExact : double.PositiveInfinity;
}
