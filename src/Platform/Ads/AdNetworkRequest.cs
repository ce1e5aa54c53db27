using Engine;

namespace Platform.Ads;

/// <summary>What the SDK sends its network for one ad: the kind, the ad unit, the request's extras and the child-directed tag.</summary>
public sealed record AdNetworkRequest(
    long Number,
    AdFormat Format,
    string AdUnitId,
    IReadOnlyDictionary<string, string> Extras,
    TagForChildDirectedTreatment ChildDirected,
    ScreenOrientation? Orientation = null);
