namespace Platform.Engine;

/// <summary>How the device reaches the network, as the platform reports it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,

    /// <summary>Through the mobile carrier's data network.</summary>
    ViaCarrierDataNetwork = 1,

    /// <summary>Through a local-area network (Wi-Fi or cable).</summary>
    ViaLocalAreaNetwork = 2,
}
