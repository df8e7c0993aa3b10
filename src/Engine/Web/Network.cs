using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// Whether the network can be reached. Tests set <see cref="ForceUnreachable"/> to cut it off: the
/// query then says so and web requests to http(s) URLs fail as they would with no network.
/// </summary>
public static class Network
{
    /// <summary>Cuts the network off for the running boot.</summary>
    public static bool ForceUnreachable
    {
        get => EngineRuntime.Current.FactsState.ForceUnreachable;
        set => EngineRuntime.Current.FactsState.ForceUnreachable = value;
    }

    /// <summary>A desktop has no carrier network: any interface that is up counts as the local network.</summary>
    public static NetworkReachability Reachability =>
        !ForceUnreachable && NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
}
