namespace Platform.Ads;

/// <summary>Whether requests are to be treated as coming from an app directed at children.</summary>
public enum TagForChildDirectedTreatment
{
    Unspecified = -1,
    False = 0,
    True = 1,
}
