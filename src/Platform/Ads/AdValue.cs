namespace Platform.Ads;

/// <summary>What an impression earned: <see cref="Value"/> in millionths of the currency's unit.</summary>
public sealed record AdValue(long Value, string CurrencyCode)
{
    public override string ToString() => $"{Value} {CurrencyCode}";
}
