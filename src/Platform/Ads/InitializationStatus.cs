namespace Platform.Ads;

/// <summary>What <see cref="MobileAds.Initialize"/> reports: the state of each network adapter by name.</summary>
public sealed class InitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters)
{
    public IReadOnlyDictionary<string, AdapterStatus> AdapterStatusMap { get; } = adapters;

    public override string ToString() =>
        string.Join(", ", AdapterStatusMap.Select(kv => $"{kv.Key}: {kv.Value.InitializationState} ({kv.Value.Description})"));
}
