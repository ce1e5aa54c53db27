namespace Platform.Ads;

/// <summary>An error of the SDK or of the network behind it. Codes: see <see cref="AdErrorCode"/>.</summary>
public class AdError(int code, string message, string domain = AdError.SdkDomain)
{
    public const string SdkDomain = "platform.ads";

    public int Code { get; } = code;
    public string Message { get; } = message;
    public string Domain { get; } = domain;

    public override string ToString() => $"{{ Code: {Code}, Message: {Message}, Domain: {Domain} }}";
}
