namespace Platform.Ads;

/// <summary>How one network adapter came out of initialisation.</summary>
public sealed record AdapterStatus(AdapterState InitializationState, string Description, TimeSpan Latency);
