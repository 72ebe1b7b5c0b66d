/*
 * Grades network state by whether a non-loopback interface is up, not by contacting a server.
 */
namespace Engine.Services;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
