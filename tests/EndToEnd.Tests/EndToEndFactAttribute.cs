namespace EndToEnd.Tests;

/// <summary>A test that drives the real window: skipped, saying why, where there is no X server to start or no xdotool.</summary>
public sealed class EndToEndFactAttribute : FactAttribute
{
    public EndToEndFactAttribute()
    {
        var missing = Tools.MissingForWindow();
        if (missing != null) Skip = missing;
    }
}
