/*
 * Lists the possible reachability answers; an unset value reads as NotReachable.
 */
namespace Kelvora.Engine.Net;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaLocalAreaNetwork,
    ReachableViaCarrierDataNetwork,
}
