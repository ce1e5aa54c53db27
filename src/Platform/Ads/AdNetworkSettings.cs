namespace Platform.Ads;

/// <summary>
/// Settings of the house-ads network (the config section "adNetwork"): how long it takes to answer, how often it
/// has an ad, how often it fails, what an impression pays and what a rewarded ad grants. Rates are shares from 0 to 1.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Seconds from a request to its answer.</summary>
    public double latency { get; set; } = 0.8;

    /// <summary>Seconds the network takes to start.</summary>
    public double initLatency { get; set; } = 0.4;

    /// <summary>The share of requests answered with an ad (the rest get "No fill.").</summary>
    public double fillRate { get; set; } = 1;

    /// <summary>The share of requests that fail with a network error, before fill is decided.</summary>
    public double errorRate { get; set; }

    /// <summary>The share of served full-screen ads that fail to open when shown.</summary>
    public double showErrorRate { get; set; }

    /// <summary>What one impression pays, in millionths of <see cref="currencyCode"/>.</summary>
    public long paidValue { get; set; } = 1500;

    public string currencyCode { get; set; } = "USD";

    public double rewardAmount { get; set; } = 10;

    public string rewardType { get; set; } = "coins";

    /// <summary>Seconds a rewarded ad must be watched before its reward is earned.</summary>
    public double rewardSeconds { get; set; } = 5;

    /// <summary>Seeds the network's chance, so a run with the same requests gets the same answers; none picks one.</summary>
    public int? seed { get; set; }

    /// <summary>The folder of the creatives and their list, ads.json, relative to the assets folder.</summary>
    public string folder { get; set; } = "ads";

    /// <summary>What is wrong with these settings, one line each; empty when nothing is.</summary>
    public IReadOnlyList<string> Problems()
    {
        var p = new List<string>();
        void Share(string name, double v)
        {
            if (!(v >= 0 && v <= 1)) p.Add($"adNetwork.{name} is {v}; it must lie between 0 and 1.");
        }
        void Seconds(string name, double v)
        {
            if (!(v >= 0 && v <= 600)) p.Add($"adNetwork.{name} is {v}; it must lie between 0 and 600 seconds.");
        }
        Seconds(nameof(latency), latency);
        Seconds(nameof(initLatency), initLatency);
        Seconds(nameof(rewardSeconds), rewardSeconds);
        Share(nameof(fillRate), fillRate);
        Share(nameof(errorRate), errorRate);
        Share(nameof(showErrorRate), showErrorRate);
        if (paidValue < 0) p.Add($"adNetwork.paidValue is {paidValue}; it must not be negative.");
        if (!(rewardAmount >= 0) || double.IsInfinity(rewardAmount)) p.Add($"adNetwork.rewardAmount is {rewardAmount}; it must be a number not below 0.");
        if (string.IsNullOrWhiteSpace(currencyCode)) p.Add("adNetwork.currencyCode is empty.");
        if (string.IsNullOrWhiteSpace(rewardType)) p.Add("adNetwork.rewardType is empty.");
        return p;
    }
}
