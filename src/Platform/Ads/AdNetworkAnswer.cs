namespace Platform.Ads;

/// <summary>
/// A network's answer to one request: an ad (<see cref="Creative"/>) or an error, after <see cref="Latency"/>.
/// A served ad also says what its impression pays, what a rewarded ad grants after how many seconds of watching,
/// and whether showing it will fail (<see cref="ShowError"/>), so every path of a caller can be produced.
/// </summary>
public sealed record AdNetworkAnswer
{
    public AdCreative? Creative { get; init; }
    public AdError? Error { get; init; }
    public TimeSpan Latency { get; init; }
    public AdValue Paid { get; init; } = new(0, "USD");
    public Reward Reward { get; init; } = new("coins", 10);
    public double RewardSeconds { get; init; } = 5;
    public AdError? ShowError { get; init; }

    /// <summary>The error a load without an ad reports.</summary>
    internal LoadAdError LoadError()
    {
        var e = Error ?? new AdError(AdErrorCode.InternalError, "Internal error.");
        return new LoadAdError(e.Code, e.Message, e.Domain);
    }

    public static AdNetworkAnswer Fill(AdCreative creative, TimeSpan latency = default) => new() { Creative = creative, Latency = latency };

    public static AdNetworkAnswer NoFill(TimeSpan latency = default) =>
        new() { Error = new AdError(AdErrorCode.NoFill, "No fill."), Latency = latency };

    public static AdNetworkAnswer Fail(int code, string message, TimeSpan latency = default) =>
        new() { Error = new AdError(code, message), Latency = latency };
}
