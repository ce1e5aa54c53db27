using System.Globalization;

namespace Platform.Ads;

/// <summary>The reward a rewarded ad grants when it has been watched to the end.</summary>
public sealed record Reward(string Type, double Amount)
{
    public override string ToString() => $"{Amount.ToString(CultureInfo.InvariantCulture)} {Type}";
}
