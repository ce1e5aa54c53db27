namespace Platform.Ads;

/// <summary>Why a load brought no ad; carries the response information when the network answered at all.</summary>
public sealed class LoadAdError(int code, string message, string domain = AdError.SdkDomain, ResponseInfo? responseInfo = null)
    : AdError(code, message, domain)
{
    public ResponseInfo? ResponseInfo { get; } = responseInfo;

    public override string ToString() =>
        ResponseInfo == null ? base.ToString() : $"{{ Code: {Code}, Message: {Message}, Domain: {Domain}, Response: {ResponseInfo} }}";
}
