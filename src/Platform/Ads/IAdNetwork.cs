namespace Platform.Ads;

/// <summary>The ad network behind the SDK. Called on the SDK's own thread, one request at a time.</summary>
public interface IAdNetwork
{
    /// <summary>The network's name as response information shows it.</summary>
    string Name { get; }

    /// <summary>How long the network's adapter takes to start.</summary>
    TimeSpan InitLatency { get; }

    AdNetworkAnswer Answer(AdNetworkRequest request);
}
