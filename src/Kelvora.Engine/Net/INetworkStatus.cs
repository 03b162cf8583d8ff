namespace Kelvora.Engine.Net;

/// <summary>Whether the network can be used right now; cheap enough to ask every frame.</summary>
public interface INetworkStatus
{
    NetworkReachability Reachability { get; }
}
