namespace Platform.Ads;

/// <summary>Where a loaded ad came from: the network that served it, the creative and the id of the request's answer.</summary>
public sealed record ResponseInfo(string ResponseId, string Network, string CreativeId)
{
    public override string ToString() => $"{{ Response ID: {ResponseId}, Network: {Network}, Creative: {CreativeId} }}";
}
