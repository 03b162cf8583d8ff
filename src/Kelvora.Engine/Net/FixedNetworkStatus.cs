namespace Kelvora.Engine.Net;

/// <summary>A reachability chosen by the caller, for tests and offline runs.</summary>
public sealed class FixedNetworkStatus(NetworkReachability reachability) : INetworkStatus
{
    public NetworkReachability Reachability { get; set; } = reachability;
}
