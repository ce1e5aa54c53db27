namespace EndToEnd.Tests;

/// <summary>An end-to-end test against a private PulseAudio server: skipped, saying why, where one cannot run.</summary>
public sealed class PulseEndToEndFactAttribute : FactAttribute
{
    public PulseEndToEndFactAttribute()
    {
        var missing = Tools.MissingForWindow() ?? (PrivatePulse.Missing() is { } m ? $"End-to-end test skipped: {m}." : null);
        if (missing != null) Skip = missing;
    }
}
