namespace EndToEnd.Tests;

/// <summary>
/// A test that drives the real window: skipped, saying why, where there is no X server to start or no xdotool, or no
/// <see cref="Needs"/> program.
/// </summary>
public sealed class EndToEndFactAttribute : FactAttribute
{
    private string? needs;

    public EndToEndFactAttribute()
    {
        var missing = Tools.MissingForWindow();
        if (missing != null) Skip = missing;
    }

    /// <summary>Another program on the PATH the test runs; without it the test is skipped, saying so.</summary>
    public string? Needs
    {
        get => needs;
        set
        {
            needs = value;
            if (Skip == null && value != null && Tools.Find(value) == null)
                Skip = $"End-to-end test skipped: {value} not installed.";
        }
    }
}
