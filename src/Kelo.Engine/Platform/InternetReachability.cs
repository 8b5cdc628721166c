namespace Kelo.Engine.Platform;

/// <summary>How the internet can be reached right now.</summary>
public enum InternetReachability
{
    NotReachable = 0,

    /// <summary>Through the mobile carrier's data network (may cost the player money).</summary>
    ReachableViaCarrierDataNetwork = 1,

    /// <summary>Through a local area network: Wi-Fi or cable.</summary>
    ReachableViaLocalAreaNetwork = 2,
}
